namespace Plankwise;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: plankwise [run|verify|solve|screenshot|bench] ...");
        return 2;
    }
}
