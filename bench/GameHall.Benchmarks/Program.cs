/*
 * Picks what to run from the first argument, matched exactly, including case. The paired runs get
 * the whole array and read their own options from it; with no argument the switch sees null and
 * falls to the default.
 */
using BenchmarkDotNet.Running;
using GameHall.Benchmarks.Paired;

// "paired-*" runs ours and its anchors in interleaved rounds and prints medians; anything else is BenchmarkDotNet's.
switch (args.FirstOrDefault())
{
    case "paired-update":
        UpdatePaired.ManyFiles(args);
        break;
    case "paired-large":
        UpdatePaired.OneLargeFile(args);
        break;
    case "paired-md5":
        Md5Paired.Run(args);
        break;
    case "paired-debugger":
        GameHall.Benchmarks.Authoring.AuthorToolsPaired.Debugger(args);
        break;
    case "paired-overlay":
        GameHall.Benchmarks.Authoring.AuthorToolsPaired.Overlay(args);
        break;
    case "paired-profiler":
        GameHall.Benchmarks.Authoring.AuthorToolsPaired.Profiler(args);
        break;
    case "paired-luacall":
        LuaCallPaired.Run(args);
        break;
    case "paired-pomelo":
        PomeloPaired.Run(args);
        break;
    // Needs a second argument naming the side; without it args[1] throws.
    case "luacall-side":
        LuaCallPaired.RunSide(args[1]);
        break;
    default:
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        break;
}
