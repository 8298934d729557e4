var app = Pegfall.Server.ServerHost.Build(args);
app.Run();
