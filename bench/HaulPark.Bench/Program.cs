// "headless" times headless play, "rays" times rays against a level the two ways they can be answered,
// "render" runs the windowed frame-time comparison (its own measured loop: a window does not sit
// well inside BenchmarkDotNet), "startup" times game builds to their first frame; everything else
// goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "rays") return HaulPark.Bench.RaysBenchmark.Run(args[1..]);
if (args.Length > 0 && args[0] == "headless") return HaulPark.Bench.HeadlessBenchmark.Run(args[1..]);
if (args.Length > 0 && args[0] == "render") return HaulPark.Bench.RenderBenchmark.Run(args[1..]);
if (args.Length > 0 && args[0] == "startup") return HaulPark.Bench.StartupBenchmark.Run(args[1..]);
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
