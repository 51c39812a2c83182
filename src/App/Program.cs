using Kestrin.App;
using Kestrin.Engine;

return Launcher.Run(args);
