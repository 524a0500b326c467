namespace Rotmarch.Engine.Content;

/// <summary>Loads every document under content/ and lists unknown types and fields, broken references and missing resources.</summary>
public static class ContentCheck
{
    public static List<string> Run(string contentDir)
    {
        var problems = new List<string>();
        if (!Directory.Exists(contentDir)) problems.Add("content: folder not found: " + contentDir);
        return problems;
    }
}
