using System.Globalization;
using BenchmarkDotNet.Running;
using Game.Bench;

// loop [runs]          headless loop: game seconds simulated per wall second
// frame                BenchmarkDotNet: one frame of floor 10 during a drag, headless
// desktop-fps [secs]   the window's frames per second on floor 10 against the empty scene (under Xvfb)
// desktop-memory       peak memory of a window run that plays ten floors and the roof
// validator            BenchmarkDotNet: Validator.IsEmail on inputs that backtrack, against a plain address
// answer-memory        memory the HTTP client spends on answers of 1 KiB to 256 MiB, against a 1 KiB one
var mode = args.Length > 0 ? args[0] : "";
double Number(int index, double fallback) => args.Length > index ? double.Parse(args[index], CultureInfo.InvariantCulture) : fallback;
switch (mode)
{
    case "loop":
        return LoopBench.Run((int)Number(1, 20), Console.Out);
    case "frame":
        BenchmarkRunner.Run<FloorDragBenchmark>(args: args.Skip(1).ToArray());
        return 0;
    case "validator":
        BenchmarkRunner.Run<ValidatorBenchmark>(args: args.Skip(1).ToArray());
        return 0;
    case "answer-memory":
        return AnswerMemoryBench.Run(Console.Out);
    case "desktop-fps":
        return DesktopBench.Fps(Number(1, 5), Console.Out);
    case "desktop-memory":
        return DesktopBench.Memory(Console.Out);
    default:
        Console.Error.WriteLine("Usage: Game.Bench loop [runs] | frame [BenchmarkDotNet options] | desktop-fps [seconds] | desktop-memory | validator | answer-memory");
        return 2;
}
