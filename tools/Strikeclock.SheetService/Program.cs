// The remote sheet service: `dotnet run --project tools/Strikeclock.SheetService` (see README).
using Strikeclock.SheetService;

try
{
    await using var app = await SheetServiceHost.StartAsync(args);
    await app.WaitForShutdownAsync();
    return 0;
}
catch (SheetServiceException e)
{
    Console.Error.WriteLine("sheet service: " + e.Message);
    return 2;
}
catch (IOException e)
{
    // Most often the address is taken by another program.
    Console.Error.WriteLine("sheet service: cannot listen: " + e.Message);
    return 2;
}
