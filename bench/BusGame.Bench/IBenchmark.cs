namespace BusGame.Bench;

/// <summary>
/// One benchmark. Add a class that implements this anywhere in the project and it is found by name.
/// <see cref="Run"/> prints its figures one per line as <c>name: value unit</c>.
/// </summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    void Run(string[] args);
}
