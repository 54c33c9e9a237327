using Ringfall.Desktop;
using Ringfall.Platform;

CommandLine cl;
try
{
    cl = CommandLine.Parse(args);
}
catch (HelpRequested)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
catch (Exception ex) when (ex is ArgumentException or FormatException)
{
    Console.Error.WriteLine($"Ringfall: {ex.Message}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 64;
}

GameSession session;
try
{
    session = GameSession.Start(new SessionOptions
    {
        Seed = cl.Seed,
        DataDirectory = cl.DataDir ?? PreferenceStore.DefaultDirectory(),
        ContentDirectory = cl.ContentDir,
        Autoplay = cl.Autoplay,
        ReviveChance = cl.ReviveChance,
    });
}
catch (ContentException ex)
{
    Console.Error.WriteLine($"Ringfall cannot start: {ex.Message}");
    return 1;
}

int code = cl.Headless ? HeadlessRun.Run(cl, session) : WindowRun.Run(cl, session);
Console.WriteLine(session.Summary());
return code;
