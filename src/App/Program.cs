/*
 * Tunes the native allocator before the launcher allocates, then returns the launcher's exit code.
 */
using Kestrin.App;
using Kestrin.Engine;

ProcessMemory.Apply();
int code = Launcher.Run(args);
FirstFrame.ReportExit();
return code;
