namespace Kapso.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Kapso desktop host: the window arrives with the desktop host.");
        return 0;
    }
}
