/// <summary>An empty upgrade row that no track holds.</summary>
public sealed class UpgradeData
{
}
