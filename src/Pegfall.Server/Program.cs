using Pegfall.Server;
using Pegfall.Server.Admin;
using Pegfall.Server.Protocol;

// "encrypt-gift-url URL": prints the address in the form the client's "GiftUrl" entry holds (DES with Pegfall:DesKey).
if (args.Length >= 2 && args[0] == "encrypt-gift-url")
{
    Console.WriteLine(DesText.Encrypt(args[1], ServerHost.LoadSettings(args[2..]).DesKey));
    return;
}

// "hash-admin-password": reads a password without showing it and prints the value for Pegfall:Admin:PasswordHash.
if (args.Length >= 1 && args[0] == "hash-admin-password")
{
    Console.Error.Write("Operator password: ");
    var password = AdminPassword.ReadPassword(Console.Error);
    if (password.Length < 12)
    {
        Console.Error.WriteLine("Use at least 12 characters.");
        Environment.Exit(2);
    }
    Console.WriteLine(AdminPassword.Hash(password));
    return;
}

var app = ServerHost.Build(args);
app.Run();
