namespace Solvarin.Sim.Tests;

/// <summary>One call of the command line with its exit code and both streams.</summary>
internal sealed record SimRun(int ExitCode, string Output, string Error)
{
    public static SimRun Of(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = SimCommand.Run(args, output, error);
        return new SimRun(code, output.ToString(), error.ToString());
    }
}
