/*
 * Turns a panel's bindings into one source text and writes it in a single call at the end. Names,
 * types and paths are checked or escaped first, then the class is emitted top to bottom:
 * constructor, close methods, fields, look-up and clearing, followed by an extension class. The
 * same binding list drives the fields, their assignments and their resets, so the three stay in
 * step. The emitted code calls InitUI, RegisterUIEvent and OnClose, which the part from
 * HotScriptPanelCodeTemplate declares.
 */
using System.Text;

namespace ZoltKit;

/// <summary>
/// Writes the rewritten part of a hot-script panel class: its bound fields, their look-up below the panel's
/// transform and their clearing. The hot-script runtime provides <c>HotScriptPanel</c> (the panel component),
/// <c>HotScriptUIBehaviour</c> (its UI behaviour, whose <c>Adapter.ScriptObject</c> is the script object) and
/// <c>UIMgr</c>.
/// </summary>
public static class HotScriptPanelComponentsCodeGenerator
{
    public static void Generate(string generateFilePath, string behaviourName, string nameSpace, PanelCodeInfo panelCodeInfo)
    {
        GeneratedText.Identifier(behaviourName, nameof(behaviourName));
        GeneratedText.Name(nameSpace, nameof(nameSpace));
        // ToList runs every check now, so a bad type or member name throws before the file is
        // touched. A binding whose BindScript is null or not an IBind has no type name and is
        // rejected too.
        var binds = panelCodeInfo.BindInfos
            .Select(b => (Type: GeneratedText.TypeOf(b), Name: GeneratedText.Identifier(b.TypeName, nameof(BindInfo.TypeName)), Path: GeneratedText.Literal(b.PathToRoot)))
            .ToList();

        var text = new StringBuilder();
        text.AppendLine("using Engine;");
        text.AppendLine();
        text.AppendLine();
        text.AppendLine("namespace " + nameSpace);
        text.AppendLine("{");
        text.AppendFormat("\tpublic partial class {0}", behaviourName).AppendLine();
        text.AppendLine("\t{");
        // The format's own line end plus AppendLine leaves an empty line after the constant.
        text.AppendFormat("\t\tpublic const string NAME = \"{0}\";\n", behaviourName).AppendLine();
        text.AppendLine("\t\tpublic Transform transform;");
        text.AppendLine();
        text.AppendLine("\t\tpublic SceneObject sceneNode");
        text.AppendLine("\t\t{");
        // Lines with literal braces go through AppendLine, because AppendFormat would read the
        // braces as placeholders.
        text.AppendLine("\t\t\tget { return transform.Owner; }");
        text.AppendLine("\t\t}");
        text.AppendLine();
        text.AppendLine("\t\tpublic HotScriptPanel Behaviour; // TODO:这里要改成继承的");
        text.AppendLine();
        text.AppendFormat("\t\tpublic {0}(Transform trans)", behaviourName).AppendLine();
        text.AppendLine("\t\t{");
        text.AppendLine("\t\t\ttransform = trans;");
        text.AppendLine("\t\t\tBehaviour = trans.Owner.GetComponent<HotScriptPanel>();");
        // The fields are assigned before InitUI and RegisterUIEvent run, so both can use the bound
        // elements.
        text.AppendLine("\t\t\tInternalInitView(transform);");
        text.AppendLine("\t\t\tInitUI();");
        text.AppendLine("\t\t\tRegisterUIEvent();");
        text.AppendLine("\t\t}");
        text.AppendLine();
        text.AppendLine("\t\tpublic void CloseSelf()");
        text.AppendLine("\t\t{");
        text.AppendLine("\t\t\tUIMgr.ClosePanel(NAME);");
        text.AppendLine("\t\t}");
        text.AppendLine();
        text.AppendLine("\t\tpublic void InternalClose()");
        text.AppendLine("\t\t{");
        // The view is cleared before OnClose, so the bound fields are already null when OnClose
        // runs.
        text.AppendLine("\t\t\tInternalClearView();");
        text.AppendLine("\t\t\tOnClose();");
        text.AppendLine("\t\t}");
        text.AppendLine();
        foreach (var bind in binds)
        {
            text.AppendFormat("\t\tpublic {0} {1};\r\n", bind.Type, bind.Name);
        }

        text.AppendLine();
        text.AppendLine("\t\tprivate void InternalInitView(Transform transform)");
        text.AppendLine("\t\t{");
        foreach (var bind in binds)
        {
            // The right side depends on the type: a Button at "Top/Ok" gives
            // transform.Find("Top/Ok").Owner.GetComponent<Engine.Button>() when its type name is
            // Engine.Button, while a Transform binding stops after Find.
            text.Append("\t\t\t").Append(bind.Name).Append(" = ").Append(LookUp(bind.Type, bind.Path)).Append(";\r\n");
        }

        text.AppendLine("\t\t}");
        text.AppendLine();
        text.AppendLine("\t\t" + "public void InternalClearView()");
        text.AppendLine("\t\t" + "{");
        foreach (var bind in binds)
        {
            // Only the references are dropped; the elements themselves are not destroyed.
            text.AppendFormat("\t\t\t{0} = null;\r\n", bind.Name);
        }

        text.AppendLine("\t\t}");
        text.AppendLine();
        text.AppendLine("\t}");
        text.AppendLine();
        text.AppendFormat("\tpublic static class {0}Extention\n", behaviourName);
        text.AppendLine("\t{");
        // The name fills two places: for a panel Shop the method reads "public static Shop
        // AsShop(...)".
        text.AppendFormat("\t\tpublic static {0} As{0}(this HotScriptUIBehaviour selfBehaviour)", behaviourName).AppendLine();
        text.AppendLine("\t\t{");
        // The emitted cast uses "as", so a behaviour holding another script class yields null
        // instead of an exception.
        text.AppendFormat("\t\t\treturn selfBehaviour.Adapter.ScriptObject as {0};", behaviourName).AppendLine();
        text.AppendLine("\t\t}");
        text.AppendLine("\t}");
        text.AppendLine("}");
        GeneratedText.Write(generateFilePath, text, byteOrderMark: true);
    }

    /// <summary>Transforms are not components on our platform: a transform or UI rectangle binding is the found
    /// transform itself, any other binding the component of that type on its object.</summary>
    private static string LookUp(string type, string pathLiteral) => type switch
    {
        "Transform" or "Engine.Transform" => $"transform.Find({pathLiteral})",
        "UiRect" or "Engine.UiRect" => $"transform.Find({pathLiteral}) as UiRect",
        _ => $"transform.Find({pathLiteral}).Owner.GetComponent<{type}>()",
    };
}
