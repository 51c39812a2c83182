using Kestrin.App;
using Kestrin.Engine;

int code = Launcher.Run(args);
FirstFrame.ReportExit();
return code;
