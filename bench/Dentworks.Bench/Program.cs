/*
 * Runs the bench scenario named by the first argument; soak and the first-crash run are matched
 * before the table because they take arguments of their own.
 */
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
    ["crash"] = CrashBench.Run,
};

if (args.Length > 0 && args[0] == SoakBench.Scenario)
{
    return SoakBench.Run(args[1..]);
}

// A second argument that is not an integer falls through to the table lookup below.
if (args.Length is 2 or 3 && args[0] == CrashFrameBench.FirstCrashScenario && int.TryParse(args[1], out var kmh))
{
    CrashFrameBench.RunFirst(kmh, cold: args.Length == 3 && args[2] == CrashFrameBench.ColdArgument);
    return 0;
}

// Table names match in any case, the two names above only exactly.
if (args.Length == 0 || !scenarios.TryGetValue(args[0], out var run))
{
    Console.Error.WriteLine($"usage: Dentworks.Bench <{string.Join("|", scenarios.Keys)}|{SoakBench.Scenario} --minutes N --seed S>");
    return 2;
}

run();
return 0;
