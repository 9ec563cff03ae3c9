using Uwolnij.GameServer;

Microsoft.AspNetCore.Builder.WebApplication app;
try
{
    app = ServerHost.Build(args);
}
catch (InvalidOperationException ex)
{
    Console.Error.WriteLine($"Uwolnij game server cannot start: {ex.Message}");
    return 1;
}

await app.RunAsync();
return 0;
