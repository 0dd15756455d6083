using System.Diagnostics;
using CsCheck;

namespace Orbivane.Tests.Support;

/// <summary>
/// Runs a property over generated cases, one after the other on the test's thread, each case drawn
/// from its own seed so a run is the same every time. A failing case is handed to CsCheck with its
/// seed, which shrinks it and names the seed that reproduces it.
/// </summary>
/// <remarks>
/// <para><c>ORBIVANE_FUZZ_CASES=N</c> runs N cases per input instead of the quick counts of the suite
/// (inputs whose cases each start the game, or are huge, run <see cref="CostlyCases"/> of them); <c>ORBIVANE_FUZZ_SEED=S</c>
/// draws another set of cases; <c>ORBIVANE_FUZZ_REPORT=FILE</c> appends one line per input with its
/// number of cases and the time they took.</para>
/// </remarks>
public static class Fuzzer
{
    public const string CasesVariable = "ORBIVANE_FUZZ_CASES";
    public const string SeedVariable = "ORBIVANE_FUZZ_SEED";
    public const string ReportVariable = "ORBIVANE_FUZZ_REPORT";

    /// <summary>A game start costs about as much as this many cases checked directly.</summary>
    const int CostlyCaseWeight = 20;

    static long? SoakCases =>
        long.TryParse(Environment.GetEnvironmentVariable(CasesVariable), out var n) && n > 0 ? n : null;

    static ulong RootSeed =>
        ulong.TryParse(Environment.GetEnvironmentVariable(SeedVariable), out var s) ? s : 20261222UL;

    /// <summary>Cases for an input checked directly: the soak count when one is set, else <paramref name="quick"/>.</summary>
    public static long Cases(long quick) => SoakCases ?? quick;

    /// <summary>Cases for an input whose every case starts the game or is huge: a share of the soak count.</summary>
    public static long CostlyCases(long quick) => SoakCases is { } n ? Math.Max(quick, n / CostlyCaseWeight) : quick;

    public static void Check<T>(string input, Gen<T> gen, Action<T> property, long cases, Func<T, string>? print = null)
    {
        uint stream = StableHash(input);
        ulong root = RootSeed;
        var clock = Stopwatch.StartNew();
        for (long i = 0; i < cases; i++)
        {
            var pcg = new PCG(stream, root + (ulong)i);
            string seed = pcg.ToString();
            var value = gen.Generate(pcg, null, out _);
            try
            {
                property(value);
            }
            catch (Exception first)
            {
                Fail(input, gen, property, print, i, cases, seed, value, first);
            }
        }
        clock.Stop();
        Report(input, cases, clock.Elapsed);
    }

    static void Fail<T>(string input, Gen<T> gen, Action<T> property, Func<T, string>? print, long index, long cases,
        string seed, T value, Exception first)
    {
        string shown = print is null ? CsCheck.Check.Print(value) : print(value);
        string where = $"{input}: case {index + 1} of {cases} failed ({SeedVariable}={RootSeed}, case seed {seed})";
        try
        {
            gen.Sample(property, seed: seed, iter: 200, threads: 1, print: print);
        }
        catch (Exception shrunk)
        {
            throw new Xunit.Sdk.XunitException($"{where}\n{shrunk.Message}\nfirst failure on {Clip(shown)}: {first}");
        }
        throw new Xunit.Sdk.XunitException($"{where} on {Clip(shown)}: {first}");
    }

    static string Clip(string s) => s.Length <= 2000 ? s : s[..2000] + $"… ({s.Length} characters)";

    static void Report(string input, long cases, TimeSpan time)
    {
        var path = Environment.GetEnvironmentVariable(ReportVariable);
        if (string.IsNullOrEmpty(path)) return;
        File.AppendAllText(path, $"{input}\t{cases} cases\t{time.TotalSeconds:F2} s\n");
    }

    /// <summary>FNV-1a of the input's name: each input draws its own cases.</summary>
    static uint StableHash(string s)
    {
        uint h = 2166136261;
        foreach (char c in s) h = (h ^ c) * 16777619;
        return h;
    }
}
