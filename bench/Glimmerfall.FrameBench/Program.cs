using Glimmerfall.FrameBench;

// The desktop frame benchmark: the game's frozen frame beside a bare Raylib program drawing the same, in one
// run. It reports figures; it does not pass or fail. "--child game" is the game's half, which it starts itself.
if (args.Length >= 2 && args[0] == "--child" && args[1] == "game") return GameSide.Run(ChildArgs.Parse(args[2..]));
return Runner.Run(args);
