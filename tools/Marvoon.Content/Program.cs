namespace Marvoon.Content;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("usage: Marvoon.Content <levels|art|sound|font>...");
        return 0;
    }
}
