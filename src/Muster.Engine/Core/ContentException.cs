using System;

namespace Muster.Engine;

/// <summary>A content file (scene, prefab, asset, build list, settings) that cannot be used, with where and why.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string objectPath, string field, string problem)
        : base(Format(file, objectPath, field, problem))
    {
        this.file = file;
        this.objectPath = objectPath;
        this.field = field;
        this.problem = problem;
    }

    public ContentException()
    {
        file = objectPath = field = problem = "";
    }

    public ContentException(string message) : base(message)
    {
        file = objectPath = field = "";
        problem = message;
    }

    public ContentException(string message, Exception inner) : base(message, inner)
    {
        file = objectPath = field = "";
        problem = message;
    }

    public string file { get; }
    public string objectPath { get; }
    public string field { get; }
    public string problem { get; }

    private static string Format(string file, string objectPath, string field, string problem)
    {
        string where = file;
        if (objectPath.Length > 0) where += $", object \"{objectPath}\"";
        if (field.Length > 0) where += $", field \"{field}\"";
        return $"{where}: {problem}";
    }
}
