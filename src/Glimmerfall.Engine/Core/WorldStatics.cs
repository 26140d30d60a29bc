namespace Glimmerfall.Engine.Core;

/// <summary>The values of one world's statics, kept while another world's are in.</summary>
public sealed class WorldStatics
{
    internal WorldStatics(object?[] values) => Values = values;

    internal object?[] Values { get; set; }
}
