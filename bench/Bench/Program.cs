using BenchmarkDotNet.Running;

if (args is ["soak", ..])
    return Bench.Sample.ScreenSoak.Run(args.Length > 1 ? int.Parse(args[1]) : 5000);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
