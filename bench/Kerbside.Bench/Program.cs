// Sends four named modes to their own runners, whose result becomes the exit code, and leaves all
// other arguments to BenchmarkDotNet's switcher.
if (args.Length > 0 && args[0] == "autoplay")
{
    return Kerbside.Bench.AutoplayBench.Run(args);
}

if (args.Length > 0 && args[0] == "startup")
{
    return Kerbside.Bench.StartupBench.Run(args);
}

if (args.Length > 0 && args[0] == "views")
{
    return Kerbside.Bench.ViewBench.Run(args);
}

if (args.Length > 0 && args[0] == "render")
{
    return Kerbside.Bench.RenderBench.Run(args);
}

BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
