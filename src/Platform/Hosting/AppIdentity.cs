namespace Velmora.Platform.Hosting;

/// <summary>
/// Who the app is, for the places a host keeps its files: <see cref="Name"/> names its data folder
/// (in lower case on Linux, as is the custom there), <see cref="SaveFileName"/> the save in it, and
/// <see cref="DataFolderVariable"/> the environment variable that, when set, names the folder outright.
/// </summary>
public sealed record AppIdentity(string Name, string SaveFileName, string DataFolderVariable);
