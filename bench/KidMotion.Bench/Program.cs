/*
 * Runs the benchmark named by the first command-line argument, passes it the remaining arguments
 * and returns its result as the exit code of the process. A missing or unknown name prints the
 * usage text instead.
 */
using KidMotion.Bench;

// one sub-command per benchmark: dotnet run -c Release --project bench/KidMotion.Bench -- <name> [args]
string name = args.Length > 0 ? args[0] : "";
// The name is cut off, so for "qr 50" the benchmark finds 50 at args[0]. With nothing after the
// name it gets an empty array, never null.
string[] rest = args.Length > 1 ? args[1..] : [];
// Names must match exactly, including case. A new benchmark needs an arm here and its own entry in
// Usage, which is written by hand.
return name switch
{
    "camera" => CameraBench.Run(rest),
    "dcha" => DchaBench.Run(rest),
    "dcha-fixture" => DchaBench.MakeFixture(rest),
    "dcha-window" => DchaBench.Window(rest),
    "frame" => FrameBench.Run(rest),
    "gcbm" => GcbmBench.Run(rest),
    "gcbm-fixture" => GcbmBench.MakeFixture(rest),
    "gcbm-window" => GcbmBench.Window(rest),
    "net" => NetBench.Run(rest),
    "render" => RenderBench.Run(rest),
    "render-one" => RenderBench.One(rest),
    "render-seed" => RenderBench.Seed(rest),
    "qr" => PairingBench.Decode(rest),
    "queue" => QueueBench.Run(rest),
    "qr-camera" => PairingBench.Camera(rest),
    "pairing-window" => PairingBench.Window(rest),
    "server" => ServerBench.Run(rest),
    "server-wrk" => WrkBench.Run(rest),
    "rankings" => RankingBench.Run(rest),
    "state" => StateBench.Run(rest),
    _ => Usage(),
};

static int Usage()
{
    // A number after a comma is the default, as in "frames, 200" for qr. It repeats a value set in
    // the benchmark itself, so change both together.
    Console.WriteLine("benchmarks: camera [seconds] [lite|full|heavy]... [--video PATH] | net | state | frame [objects, 500] [frames, 5000]");
    Console.WriteLine("            queue [waiting, 20000]");
    Console.WriteLine("            gcbm [frames] | gcbm-fixture PATH [seconds]");
    Console.WriteLine("            gcbm-window [--pose SOURCE] [--shots DIR] [--at FRAME,FRAME,...]");
    Console.WriteLine("            dcha [frames] | dcha-fixture PATH [seconds] | dcha-window [--pose SOURCE] [--shots DIR] [--at ...] [--looks]");
    Console.WriteLine("            server [seconds per phase, 20] [clients, 50]");
    Console.WriteLine("            server-wrk [sqlite|postgres] [--instances N] [--seconds S] [--connections C] [--threads T] [--kill] [--kids K] [--batch B] [--writers W] [--server DLL]");
    Console.WriteLine("            rankings [--kids 100000] [--challenges 1000000] [--seconds 5]");
    Console.WriteLine("            render [--width 1280] [--height 720] [--frames 400] [--rounds 3] [--video PATH]   (needs a display: xvfb-run)");
    Console.WriteLine("            qr [frames, 200] | qr-camera [seconds, 10] [--video PATH] | pairing-window [--shots DIR]");
    return 2;
}
