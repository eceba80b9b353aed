using System.Globalization;
using BenchmarkDotNet.Running;
using Game.Bench;

// loop [runs]          headless loop: game seconds simulated per wall second
// frame                BenchmarkDotNet: one frame of floor 10 during a drag, headless
// render-frame         BenchmarkDotNet: the same frame drawn by the desktop renderer (SDL's software renderer, in memory) against the headless one
// desktop-fps [secs]   the window's frames per second on floor 10 against the empty scene (under Xvfb)
// desktop-memory       peak memory of a window run that plays ten floors and the roof, against the bare window
// draw-list [scene] [w] [h] a scene's draw list on a screen of that size
// startup [runs] [app] time to the first frame and peak memory at it, start-up scene and floor 10, against the bare window
// idle-cpu [secs] [runs] [app] CPU per second of an idle floor 10 at 60 frames a second, 720p and 1080p, against the bare window
// floor-memory [secs] [runs] [app] peak memory of floor 10 left alone at 1080p, against the bare window
// validator            BenchmarkDotNet: Validator.IsEmail on inputs that backtrack, against a plain address
// answer-memory        memory the HTTP client spends on answers of 1 KiB to 256 MiB, against a 1 KiB one
// family [runs]        the start and the parents' corner with five years of records, against one day
// overview [runs]      the saved overview's picture drawn off screen, against one whole frame of the corner
// --bare PROGRAM (startup, idle-cpu, floor-memory, desktop-memory): another build of the bare window, such as one published as the package is
// --former DIR (startup, idle-cpu, desktop-memory): a checkout of the former Raylib-cs host built in the same configuration, run beside ours
var formerAt = Array.IndexOf(args, "--former");
if (formerAt >= 0)
{
    if (formerAt + 1 >= args.Length) { Console.Error.WriteLine("--former needs a folder."); return 2; }
    ProcessBench.UseFormer(args[formerAt + 1]);
    args = args.Take(formerAt).Concat(args.Skip(formerAt + 2)).ToArray();
}
var bareAt = Array.IndexOf(args, "--bare");
if (bareAt >= 0)
{
    if (bareAt + 1 >= args.Length) { Console.Error.WriteLine("--bare needs the bare window's executable."); return 2; }
    ProcessBench.UseBare(args[bareAt + 1]);
    args = args.Take(bareAt).Concat(args.Skip(bareAt + 2)).ToArray();
}
var mode = args.Length > 0 ? args[0] : "";
double Number(int index, double fallback) => args.Length > index ? double.Parse(args[index], CultureInfo.InvariantCulture) : fallback;
switch (mode)
{
    case "loop":
        return LoopBench.Run((int)Number(1, 20), Console.Out);
    case "frame":
        BenchmarkRunner.Run<FloorDragBenchmark>(args: args.Skip(1).ToArray());
        return 0;
    case "render-frame":
        BenchmarkRunner.Run<RenderedDragBenchmark>(args: args.Skip(1).ToArray());
        return 0;
    case "validator":
        BenchmarkRunner.Run<ValidatorBenchmark>(args: args.Skip(1).ToArray());
        return 0;
    case "answer-memory":
        return AnswerMemoryBench.Run(Console.Out);
    case "family":
        return FamilyBench.Run((int)Number(1, 7), Console.Out);
    case "overview":
        return OverviewBench.Run((int)Number(1, 9), Console.Out);
    case "desktop-fps":
        return DesktopBench.Fps(Number(1, 5), Console.Out);
    case "desktop-memory":
        return DesktopBench.Memory(Console.Out);
    case "draw-list":
        return DrawListDump.Run(args.Length > 1 ? args[1] : GameDirector.FloorScene, (int)Number(2, 1280), (int)Number(3, 720), Console.Out);
    case "startup":
        return ProcessBench.Startup((int)Number(1, 5), args.Length > 2 ? args[2] : null, Console.Out);
    case "idle-cpu":
        return ProcessBench.IdleCpu(Number(1, 10), (int)Number(2, 3), args.Length > 3 ? args[3] : null, Console.Out);
    case "floor-memory":
        return ProcessBench.FloorMemory(Number(1, 60), (int)Number(2, 3), args.Length > 3 ? args[3] : null, Console.Out);
    default:
        Console.Error.WriteLine("Usage: Game.Bench loop [runs] | frame [BenchmarkDotNet options] | render-frame [BenchmarkDotNet options] | desktop-fps [seconds] | desktop-memory | draw-list [scene] [width] [height] | startup [runs] [program] | idle-cpu [seconds] [runs] [program] | floor-memory [seconds] [runs] [program] | validator | answer-memory | family [runs] | overview [runs]");
        return 2;
}
