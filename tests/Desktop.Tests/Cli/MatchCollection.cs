namespace MintleSniper.Desktop.Tests.Cli;

/// <summary>Runs of whole matches in this process: the match's singletons are class-level, so they take turns.</summary>
[CollectionDefinition(Name)]
public sealed class MatchCollection
{
    public const string Name = "Match";
}
