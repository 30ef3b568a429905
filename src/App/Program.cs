/*
 * Sends a leading "events" argument to the events command, and everything else to the game.
 */
using DoughDash.App;

if (args.Length > 0 && args[0] == "events") return EventsCommand.Run(args[1..], Console.Out, Console.Error);
return GameApp.Run(args);
