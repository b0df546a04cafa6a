using BattleCore.Demo;

// dotnet run --project src/BattleCore.Demo -c Release                            the game in a window
// ... -- --headless --frames 600 --seed 1 --fixed-step 60                       the same battle, no window, one summary line
// ... -- --screenshot shot.png --frames 60                                       draw 60 frames, save the last, exit
// ... -- --headless --stress 10000 --frames 600                                  10,000 enemies at once, frame-time percentiles
// ... -- --help                                                                  every option with its default
return DemoProgram.Run(args, Console.Out, Console.Error);
