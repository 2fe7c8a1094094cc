/*
 * Builds a class skeleton with three empty methods and writes it to the given path. The class is
 * partial: the part from HotScriptPanelComponentsCodeGenerator calls these methods, so both need
 * the same class name and namespace.
 */
using System.Text;

namespace ZoltKit;

/// <summary>Writes the editable part of a panel class for the hot-script runtime (UTF-8 with a byte-order mark).</summary>
public static class HotScriptPanelCodeTemplate
{
    public static void Generate(string generateFilePath, string behaviourName, string nameSpace)
    {
        // Both checks throw before anything is written, so a bad name leaves an existing file
        // untouched.
        GeneratedText.Identifier(behaviourName, nameof(behaviourName));
        GeneratedText.Name(nameSpace, nameof(nameSpace));

        var text = new StringBuilder();
        text.AppendLine();
        text.AppendLine();
        text.AppendLine("namespace " + nameSpace);
        text.AppendLine("{");
        text.AppendLine();
        text.AppendFormat("\tpublic partial class {0}", behaviourName).AppendLine();
        text.AppendLine("\t{");
        // These signatures must match the calls in the other part's constructor and InternalClose.
        foreach (var method in new[] { "void InitUI()", "void RegisterUIEvent()", "void OnClose()" })
        {
            text.AppendLine("\t\t" + method);
            text.AppendLine("\t\t" + "{");
            if (method == "void InitUI()")
            {
                text.AppendLine("\t\t\t//please add init code here");
            }

            text.AppendLine("\t\t" + "}");
            text.AppendLine();
        }

        text.AppendLine("\t}");
        text.Append('}');
        // Replaces whatever the path holds, hand edits included.
        GeneratedText.Write(generateFilePath, text, byteOrderMark: true);
    }
}
