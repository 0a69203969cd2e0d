using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Shardrun.Bench;

/// <summary>
/// A row's figure from the previous round of work, so every run prints how far it moved: the benchmark's method
/// name, its parameters as BenchmarkDotNet prints them ("Pursuers=1000", or "" without parameters) and the mean in
/// nanoseconds measured then.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class BeforeAttribute(string method, string parameters, double nanoseconds) : Attribute
{
    public string Method { get; } = method;
    public string Parameters { get; } = parameters;
    public double Nanoseconds { get; } = nanoseconds;
}

/// <summary>The "÷ before" column: this run's mean over the <see cref="BeforeAttribute"/> figure of the same row.</summary>
public sealed class BeforeColumn : IColumn
{
    public string Id => "RatioToBefore";
    public string ColumnName => "÷ before";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "Mean divided by the figure measured before this round of work (see the Before attributes)";
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var before = Find(benchmarkCase);
        var mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
        if (before is null || mean is null) return "-";
        return (mean.Value / before.Nanoseconds).ToString("0.00", CultureInfo.InvariantCulture) + "×";
    }

    private static BeforeAttribute? Find(BenchmarkCase c)
    {
        var parameters = string.Join(", ", c.Parameters.Items.Select(p => $"{p.Name}={p.Value}"));
        foreach (BeforeAttribute a in c.Descriptor.Type.GetCustomAttributes(typeof(BeforeAttribute), false))
            if (a.Method == c.Descriptor.WorkloadMethod.Name && a.Parameters == parameters) return a;
        return null;
    }
}

/// <summary>Adds the "÷ before" column to a benchmark class: <c>[Config(typeof(BeforeConfig))]</c>.</summary>
public sealed class BeforeConfig : ManualConfig
{
    public BeforeConfig() => AddColumn(new BeforeColumn());
}
