using BenchmarkDotNet.Running;

// Run one benchmark class with `dotnet run -c Release --project bench -- --filter '*FrameLoop*'`.
// `-- trail-in-view N` measures a 2,000-point ice trail in the window instead (run it under Xvfb);
// `-- window-loop S B` the window's loop under each frame-rate setting, S seconds a row, quiet and beside B busy loops;
// `-- world-in-view W H N [DIR]` the frozen world around level 1 in play at W×H (under Xvfb too); with DIR, a
// picture of each way the frame is drawn goes there;
// `-- level-table [SEEDS] [THREADS]` the full level table of the skill presets on every core.
if (args is ["window-loop", ..]) Frostline.Bench.WindowLoop.Run(args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 4, Arg(2, 20));
else if (args is ["level-garbage", ..]) Frostline.Bench.LevelGarbage.Run(args[1..]);
else if (args is ["runners-in-view", ..]) Frostline.Bench.RunnersInView.Run(Arg(1, 540), Arg(2, 960), Arg(3, 600), args.Length > 4 ? args[4] : null);
else if (args is ["short-run", ..]) Frostline.Bench.ShortRuns.Run(args[1..]);
else if (args is ["runtime-table", ..]) Frostline.Bench.ShortRuns.Table(args[1..]);
else if (args is ["startup", ..]) Frostline.Bench.StartupRun.Run(args[1..]);
else if (args is ["pilot-garbage", ..]) Frostline.Bench.PilotGarbage.Run(args[1..]);
else if (args is ["trail-in-view", ..]) Frostline.Bench.TrailInView.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 600);
else if (args is ["world-in-view", ..]) Frostline.Bench.WorldInView.Run(Arg(1, 540), Arg(2, 960), Arg(3, 600), args.Length > 4 ? args[4] : null);
else if (args is ["level-table", ..]) Frostline.Bench.LevelTableRun.Run(Arg(1, 20), Arg(2, 0));
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

int Arg(int i, int fallback) => args.Length > i ? int.Parse(args[i], System.Globalization.CultureInfo.InvariantCulture) : fallback;
