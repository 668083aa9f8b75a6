namespace Cookaroo;

public static class Program
{
    public static int Main(string[] args)
    {
        _ = args;
        Console.WriteLine("Cookaroo");
        return 0;
    }
}
