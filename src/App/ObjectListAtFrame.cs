using Kestrin.Engine;

namespace Kestrin.App;

/// <summary>Prints the active interface objects once, at the end of a chosen frame (counted from 1, as the hosts count them).</summary>
internal sealed class ObjectListAtFrame(int frame, TextWriter output)
{
    int _frame;

    public void OnFrameEnded()
    {
        if (++_frame == frame) InterfaceObjectList.Write(output);
    }
}
