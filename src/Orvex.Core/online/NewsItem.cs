namespace Orvex;

/// <summary>One post of the news feed: its title, its picture's address and the post's address.</summary>
public sealed record NewsItem(string Title, string PictureUrl, string Link);
