namespace Glimmerfall.Online.Sharing;

/// <summary>What a share hands to the share sheet: a picture file (may be none), a subject and a text.</summary>
public sealed record ShareRequest(string Subject, string Text, string? FilePath, ScreenPictureView? Picture = null);
