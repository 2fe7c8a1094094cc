/*
 * Builds one part of a partial class in memory and hands it to GeneratedText.Write as the last
 * step, so an exception thrown earlier means Write is not reached. The part names no base class:
 * UIElementCodeTemplate's part does, and the ComponentName override compiles only with it. Both
 * generators therefore need the same behaviourName and nameSpace.
 */
using System.Text;

namespace ZoltKit;

/// <summary>Writes the rewritten part of a UI element class: its bound fields, <c>Clear</c> and <c>ComponentName</c>.</summary>
public static class UIElementCodeComponentTemplate
{
    public static void Generate(string generateFilePath, string behaviourName, string nameSpace, ElementCodeInfo elementCodeInfo)
    {
        GeneratedText.Identifier(behaviourName, nameof(behaviourName));
        GeneratedText.Name(nameSpace, nameof(nameSpace));
        var componentName = GeneratedText.TypeOf(elementCodeInfo.BindInfo);

        var text = new StringBuilder();
        GeneratedText.AppendHeader(text);
        text.AppendLine("using Engine;");
        text.AppendLine();
        text.AppendLine();
        text.AppendLine("namespace " + nameSpace);
        text.AppendLine("{");
        text.AppendFormat("\tpublic partial class {0}", behaviourName).AppendLine();
        text.AppendLine("\t{");
        foreach (var info in elementCodeInfo.BindInfos)
        {
            // TypeName serves as the field's name, while TypeOf gives its type: with TypeOf giving
            // Text and TypeName Title, the line declares "public Text Title;".
            text.AppendFormat("\t\t[SceneField] public {0} {1};\r\n", GeneratedText.TypeOf(info), GeneratedText.Identifier(info.TypeName, nameof(BindInfo.TypeName)));
        }

        text.AppendLine();
        text.AppendLine("\t\tpublic void Clear()");
        text.AppendLine("\t\t{");
        foreach (var info in elementCodeInfo.BindInfos)
        {
            // Uses TypeName directly because the loop above already passed the same names through
            // GeneratedText.Identifier.
            text.AppendFormat("\t\t\t{0} = null;\r\n", info.TypeName);
        }

        text.AppendLine("\t\t}");
        text.AppendLine();
        text.AppendLine("\t\tpublic override string ComponentName");
        text.AppendLine("\t\t{");
        text.AppendLine("\t\t\tget { return \"" + componentName + "\";}");
        text.AppendLine("\t\t}");
        text.AppendLine("\t}");
        text.AppendLine("}");
        GeneratedText.Write(generateFilePath, text, byteOrderMark: true);
    }
}
