if (args.Length > 0 && args[0] == "render")
{
    return Kerbside.Bench.RenderBench.Run(args);
}

BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
