namespace Tessel.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("tessel: nothing to run yet");
        return 0;
    }
}
