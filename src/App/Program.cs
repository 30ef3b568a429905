using DoughDash.App;

return GameApp.Run(args);
