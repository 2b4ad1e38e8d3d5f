namespace Tessel.App;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["server", ..])
        {
            return Tessel.Server.ServerHost.RunCommandLine(args[1..]);
        }

        Console.WriteLine("tessel: nothing to run yet");
        return 0;
    }
}
