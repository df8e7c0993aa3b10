/*
 * Picks a runner by the first argument and returns its result as the exit code, with defaults for
 * omitted numbers; other arguments go to BenchmarkDotNet, after which the code is 0.
 */
using BenchmarkDotNet.Running;

if (args is ["soak", ..])
    return Bench.Sample.ScreenSoak.Run(args.Length > 1 ? int.Parse(args[1]) : 5000);
if (args is ["load", ..])
    return Bench.Sample.LoadSoak.Run(args.Length > 1 ? int.Parse(args[1]) : 300, args.Length > 2 ? int.Parse(args[2]) : 200,
        args.Length > 3 ? int.Parse(args[3]) : 200);
if (args is ["builder", ..])
    return Bench.Builder.BuilderBenchmarks.Run(args[1..]);
if (args is ["builder-copy", ..])
    return Bench.Builder.BuilderBenchmarks.RunCopy(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
