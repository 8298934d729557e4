using Pegfall.Server;
using Pegfall.Server.Protocol;

// "encrypt-gift-url URL": prints the address in the form the client's "GiftUrl" entry holds (DES with Pegfall:DesKey).
if (args.Length >= 2 && args[0] == "encrypt-gift-url")
{
    Console.WriteLine(DesText.Encrypt(args[1], ServerHost.LoadSettings(args[2..]).DesKey));
    return;
}

var app = ServerHost.Build(args);
app.Run();
