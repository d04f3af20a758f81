using Dentworks.Bench;

// Headless scenarios; each prints "name: value unit" lines.
var scenarios = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["core"] = CoreBench.Run,
    ["physics"] = PhysicsBench.Run,
    ["city"] = CityBench.Run,
    ["handling"] = HandlingBench.Run,
    ["deform"] = DeformBench.Run,
    ["pose"] = PoseBench.Run,
    ["scale"] = ScaleBench.Run,
};

if (args.Length == 0 || !scenarios.TryGetValue(args[0], out var run))
{
    Console.Error.WriteLine($"usage: Dentworks.Bench <{string.Join("|", scenarios.Keys)}>");
    return 2;
}

run();
return 0;
