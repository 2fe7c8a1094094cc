/*
 * Builds the part of the partial class that names the base class and holds empty OnCreate and
 * OnBeforeDestroy overrides for hand-written code. The bound fields come from
 * UIElementCodeComponentTemplate, whose part joins this one only under the same namespace and
 * class name.
 */
using System.Text;

namespace ZoltKit;

/// <summary>Writes the editable part of a UI element class (UTF-8 without a byte-order mark).</summary>
public static class UIElementCodeTemplate
{
    public static void Generate(string generateFilePath, string behaviourName, string nameSpace, ElementCodeInfo elementCodeInfo)
    {
        GeneratedText.Identifier(behaviourName, nameof(behaviourName));
        GeneratedText.Name(nameSpace, nameof(nameSpace));
        // A missing BindScript makes the left side null, which does not equal Component, so such
        // an element derives from UIElement like one of any other bind type.
        var parent = elementCodeInfo.BindInfo.BindScript?.GetBindType() == BindType.Component ? "UIComponent" : "UIElement";

        var text = new StringBuilder();
        GeneratedText.AppendHeader(text);
        text.AppendLine("using System;");
        text.AppendLine("using System.Collections.Generic;");
        text.AppendLine("using Engine;");
        text.AppendLine();
        text.AppendLine();
        text.AppendLine("namespace " + nameSpace);
        text.AppendLine("{");
        text.AppendFormat("\tpublic partial class {0} : {1}", behaviourName, parent).AppendLine();
        text.AppendLine("\t{");
        text.AppendLine("\t\tprotected override void OnCreate()");
        text.AppendLine("\t\t{");
        text.AppendLine("\t\t}");
        text.AppendLine();
        text.AppendLine("\t\tprotected override void OnBeforeDestroy()");
        text.AppendLine("\t\t{");
        text.AppendLine("\t\t}");
        text.AppendLine("\t}");
        // Append rather than AppendLine: the text ends at the brace, without a final line break.
        text.Append('}');
        GeneratedText.Write(generateFilePath, text, byteOrderMark: false);
    }
}
