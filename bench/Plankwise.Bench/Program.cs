/*
 * Hands its arguments to BenchmarkDotNet's switcher, unless "profile" and a second argument lead
 * them: then ProfileLoop runs, with 20 as the default.
 */
using System.Globalization;
using BenchmarkDotNet.Running;

namespace Plankwise.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "profile")
        {
            ProfileLoop.Run(args[1], args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 20);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
