using System.Globalization;
using Glimmerfall.Stress;

// The stress tools: a monkey over every screen, a bot soak, kill -9 during saves, and fuzzers for the files the
// game reads. Each runs for the time it is given and ends with 0 when nothing broke, 1 with the first fault.
if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine(Usage.Text);
    return args.Length == 0 ? 2 : 0;
}

var options = new Options(args.Skip(1).ToArray());
try
{
    return args[0] switch
    {
        "monkey" => new Monkey(options.Seed).Run(options.Seconds(60)),
        "soak" => new Soak(options.Seed).Run(options.Seconds(600)),
        "kill9" => new KillDuringSaves(options.Seed).Run(options.Rounds(200)),
        "saver" => KillDuringSaves.Saver(options.Folder),
        "fuzz" => new Fuzzer(options.Seed).Run(options.Target, options.Seconds(60)),
        "netplay" => new NetplayRun(options.Seed, options.Milliseconds("delay"), options.Milliseconds("jitter"), options.Value("drop-every"),
            options.Address("service"), options.Rounds(0, "difficulty")).Run(options.Rounds(4, "matches")),
        // The short pass CI runs: about a minute in all.
        "quick" => Quick(options.Seed),
        _ => Unknown(args[0]),
    };
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(Usage.Text);
    return 2;
}

static int Quick(int seed)
{
    int status = new Monkey(seed).Run(25);
    status |= new Fuzzer(seed).Run("all", 20);
    status |= new KillDuringSaves(seed).Run(15);
    return status;
}

static int Unknown(string command)
{
    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Unknown command \"{command}\"."));
    Console.Error.WriteLine(Usage.Text);
    return 2;
}
