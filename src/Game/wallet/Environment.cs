namespace FlorbsSDK;

/// <summary>The wallet service deployment every address points to.</summary>
public enum Environment
{
    sandbox = 0,
    development = 1,
    production = 2,
}
