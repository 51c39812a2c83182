/*
 * Starts the development server with the database and address from the command line.
 */
using Kestrin.DevServer;

// dotnet run --project tools/DevServer [-- --db FILE] [--urls http://127.0.0.1:3000]
string db = DevServerApp.DefaultDatabase;
string url = DevServerApp.DefaultUrl;
// Stops one short so that `args[i + 1]` exists; a flag in last place is ignored.
for (int i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--db") db = args[i + 1];
    if (args[i] == "--urls") url = args[i + 1];
}
var app = DevServerApp.Create(url, Path.GetFullPath(db), args);
Console.WriteLine($"Kestrin development games API on {url} (sessions in {Path.GetFullPath(db)}); summary at {url}/");
app.Run();
