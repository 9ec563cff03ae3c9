/*
 * Prints the version and exits with 0 when asked, else serves until shutdown; a recognised start
 * failure prints one stderr line and exits with 1.
 */
using Uwolnij.GameServer;

if (args.Any(a => a is "--version"))
{
    Console.WriteLine($"Uwolnij game server {ServerVersion.Number}");
    return 0;
}

Microsoft.AspNetCore.Builder.WebApplication app;
try
{
    app = ServerHost.Build(args);
    await app.StartAsync();
}
catch (Exception ex) when (ServerHost.IsStartFailure(ex))
{
    Console.Error.WriteLine($"Uwolnij game server cannot start: {ServerHost.FirstLine(ex)}");
    return 1;
}

await app.WaitForShutdownAsync();
await app.DisposeAsync();
return 0;
