#:property PublishAot=false
// Makes the macOS bundle's launcher: dotnet run build/macos/MakeLauncher.cs -- SDK_DIR TEMPLATE DESTINATION APP_PATH
// The .NET launcher finds the program's main library by a path written into it, relative to the launcher; a bundle
// keeps only executables in Contents/MacOS, so the release writes "../Resources/app/Solvarin.Desktop.dll" there.
// It uses the SDK's own writer (Microsoft.NET.HostModel, the one dotnet publish uses), which also gives the
// launcher the ad-hoc signature Apple silicon needs to start it. TEMPLATE is the runtime pack's untouched apphost.
// (Not trimmed: the writer is loaded from the SDK by reflection.)
using System.Reflection;

if (args.Length != 4)
{
    Console.Error.WriteLine("usage: MakeLauncher.cs SDK_DIR TEMPLATE DESTINATION APP_PATH");
    return 2;
}
var (sdk, template, destination, appPath) = (args[0], args[1], args[2], args[3]);
var hostModel = Assembly.LoadFrom(Path.Combine(sdk, "Microsoft.NET.HostModel.dll"));
var writer = hostModel.GetType("Microsoft.NET.HostModel.AppHost.HostWriter", throwOnError: true)!;
var create = writer.GetMethod("CreateAppHost", BindingFlags.Public | BindingFlags.Static)
    ?? throw new MissingMethodException("HostWriter.CreateAppHost is not in " + sdk);
// appHostSourceFilePath, appHostDestinationFilePath, appBinaryFilePath, windowsGraphicalUserInterface,
// assemblyToCopyResourcesFrom, enableMacOSCodeSign, then the newer optional ones at their defaults.
var arguments = new object?[create.GetParameters().Length];
object?[] known = [template, destination, appPath, false, null, true];
for (var i = 0; i < arguments.Length; i++)
{
    var parameter = create.GetParameters()[i];
    arguments[i] = i < known.Length ? known[i] : parameter.HasDefaultValue ? parameter.DefaultValue : null;
}
create.Invoke(null, arguments);
Console.WriteLine("launcher: wrote " + destination + " for " + appPath);
return 0;
