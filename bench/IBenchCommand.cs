namespace Bench;

/// <summary>One benchmark, run as `dotnet run -c Release --project bench -- NAME`; it ends by printing its one summary line.</summary>
public interface IBenchCommand
{
    string Name { get; }
    string Description { get; }
    int Run(string[] args);
}
