using Ringfall.Bench;

// Benchmarks of the engine and the game, headless. See bench/README.md.
var which = args.Length > 0 ? args[0] : "all";
bool quick = args.Contains("--quick");
var all = new (string Name, Action<bool> Run)[]
{
    ("idle", Benchmarks.IdleScene),
    ("hold", Benchmarks.TowerHold),
    ("build", Benchmarks.TowerConstruction),
    ("reload", Benchmarks.SceneReload),
    ("memory", Benchmarks.ReloadMemory),
};
foreach (var (name, run) in all)
    if (which == "all" || which == name) run(quick);
return 0;
