using Kestrin.Solver;

foreach (var f in args)
{
    var r = LevelSolver.Solve(f);
    Console.WriteLine($"{r.level}: {r.status} lost={r.lostWithoutInput} runs={r.runs} {r.seconds:0.0}s plan={r.plan} best={r.bestAttempt} reached={r.reached:0.0}/{r.finishDistance:0.0} {r.error}");
    foreach (var s in r.slack) Console.WriteLine($"   {s.action}: -{s.earlier:0.00} +{s.later:0.00}");
}
