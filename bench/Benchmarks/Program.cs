using BenchmarkDotNet.Running;

if (args.Length == 1 && args[0] == "--window-ratios")
{
    return Benchmarks.WindowFrameRatios.Run();
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
