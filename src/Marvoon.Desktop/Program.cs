namespace Marvoon.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Marvoon");
        return 0;
    }
}
