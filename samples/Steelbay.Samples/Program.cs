namespace Steelbay.Samples;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("usage: Steelbay.Samples NAME [--frames N] [--screenshot FILE]");
        return args.Length == 0 ? 0 : 2;
    }
}
