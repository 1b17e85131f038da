using Kestrel.Engine;

namespace Kestrel.Game.Tests.procedures;

/// <summary>A loading page that keeps every progress report it is given.</summary>
internal sealed class ProgressRecorder : Behaviour
{
    public static readonly ObjectTemplate Template = new("LoadingPage", root => root.AddComponent<ProgressRecorder>());

    public List<(float Progress, string Description)> Reports { get; } = new();

    public void SetProgress(float progress, string description) => Reports.Add((progress, description));
}
