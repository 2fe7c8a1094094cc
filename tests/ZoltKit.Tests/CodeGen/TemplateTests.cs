using System.Reflection;
using Engine;
using Tests;
using ZoltKit;

namespace ZoltKit.Tests.CodeGen;

public sealed class TemplateTests : IDisposable
{
    private readonly GeneratedSource source = new();
    private readonly TestWorld test = new();

    /// <summary>
    /// xUnit makes a new instance of the class for each test case and disposes it afterwards, so
    /// neither the folder nor the world is shared between tests.
    /// </summary>
    public void Dispose()
    {
        test.Dispose();
        source.Dispose();
    }

    /// <summary>
    /// The name serves both as the object's name and as the generated member's name, while the path
    /// is what the generated code looks up below the root. The type name ends up as the field's
    /// type, as in "public Engine.Button Buy;".
    /// </summary>
    private BindInfo Binding(string name, string path, BindType type = BindType.Component, string typeName = "Engine.Button")
    {
        var bind = test.World.CreateObject(name).AddComponent<Bind>();
        bind.MarkType = type;
        bind.CustomComponentName = typeName;
        return new BindInfo { TypeName = name, PathToRoot = path, BindScript = bind };
    }

    /// <summary>
    /// The element's own binding carries the mark type, which decides the generated base class; the
    /// further bindings become its members.
    /// </summary>
    private ElementCodeInfo Element(BindType type, params BindInfo[] binds)
    {
        var info = new ElementCodeInfo { BindInfo = Binding("Self", "", type, "Demo.Item"), BehaviourName = "Item" };
        info.BindInfos.AddRange(binds);
        return info;
    }

    /// <summary>
    /// The two files of a pair hold parts of the same partial class, so they must get the same
    /// class name and namespace to compile together.
    /// </summary>
    private void GenerateAll(PanelCodeInfo panel, ElementCodeInfo element)
    {
        HotScriptPanelCodeTemplate.Generate(source.PathOf("Panel.cs"), "Shop", "Demo");
        HotScriptPanelComponentsCodeGenerator.Generate(source.PathOf("Panel.Designer.cs"), "Shop", "Demo", panel);
        UIElementCodeTemplate.Generate(source.PathOf("Item.cs"), "Item", "Demo", element);
        UIElementCodeComponentTemplate.Generate(source.PathOf("Item.Designer.cs"), "Item", "Demo", element);
    }

    [Fact]
    public void Generated_panel_compiles_and_finds_its_bound_elements_below_its_transform()
    {
        var panel = new PanelCodeInfo();
        panel.BindInfos.Add(Binding("BuyButton", "Body/Buy"));
        // Given without its namespace, unlike Engine.Button, so the short name too must compile in
        // the generated file.
        panel.BindInfos.Add(Binding("Body", "Body", typeName: "Transform"));
        GenerateAll(panel, Element(BindType.Component, Binding("Label", "L", typeName: "Engine.Text")));
        var assembly = source.Compile("Panel.cs", "Panel.Designer.cs", "Item.cs", "Item.Designer.cs");

        // The objects mirror the bound paths "Body/Buy" and "Body", taken from the transform
        // handed to the constructor. The object is called Buy but the field BuyButton, so a lookup
        // by field name would find nothing.
        var root = test.World.CreateObject("Shop");
        var body = test.World.CreateObject("Body", root.Transform);
        var buy = test.World.CreateObject("Buy", body.Transform).AddComponent<Button>();
        var type = assembly.GetType("Demo.Shop")!;
        // The fields are read straight after construction, so the constructor itself must do the
        // binding.
        var shop = Activator.CreateInstance(type, root.Transform)!;

        Assert.Same(buy, type.GetField("BuyButton")!.GetValue(shop));
        Assert.Same(body.Transform, type.GetField("Body")!.GetValue(shop));
        Assert.Equal("Shop", type.GetField("NAME")!.GetValue(null));
        type.GetMethod("InternalClose")!.Invoke(shop, null);
        Assert.Null(type.GetField("BuyButton")!.GetValue(shop));
        Assert.Equal("UIComponent", assembly.GetType("Demo.Item")!.BaseType!.Name);
        var item = test.World.CreateObject("item").AddComponent(assembly.GetType("Demo.Item")!);
        Assert.Equal("Demo.Item", item.GetType().GetProperty("ComponentName")!.GetValue(item));
    }

    [Fact]
    public void Panel_without_bindings_still_gets_both_view_methods_with_empty_bodies()
    {
        GenerateAll(new PanelCodeInfo(), Element(BindType.Element));
        source.Compile("Panel.cs", "Panel.Designer.cs", "Item.cs", "Item.Designer.cs");

        // The generated text mixes "\r\n" with the platform's line end. Both the text and the
        // expected line end are brought to "\n", so the same comparison holds on each platform.
        var text = source.Read("Panel.Designer.cs").Replace("\r\n", "\n");
        var nl = Environment.NewLine.Replace("\r\n", "\n");
        Assert.Contains($"\t\tprivate void InternalInitView(Transform transform){nl}\t\t{{{nl}\t\t}}{nl}", text);
        Assert.Contains($"\t\tpublic void InternalClearView(){nl}\t\t{{{nl}\t\t}}{nl}", text);
    }

    [Theory]
    [InlineData(BindType.Component, "UIComponent")]
    [InlineData(BindType.Element, "UIElement")]
    [InlineData(BindType.DefaultZoltElement, "UIElement")]
    public void Element_derives_from_the_component_base_only_for_component_bindings(BindType type, string parent)
    {
        UIElementCodeTemplate.Generate(source.PathOf("Item.cs"), "Item", "Demo", Element(type));

        // The line end belongs to the expected text: it proves that nothing follows the base
        // class, such as a longer name or an interface.
        Assert.Contains($"\tpublic partial class Item : {parent}{Environment.NewLine}", source.Read("Item.cs"));
    }

    [Fact]
    public void Only_the_editable_element_file_is_written_without_a_byte_order_mark()
    {
        GenerateAll(new PanelCodeInfo(), Element(BindType.Element));
        // Looks at the raw bytes because File.ReadAllText drops the mark and would hide the
        // difference.
        bool Bom(string f) => File.ReadAllBytes(source.PathOf(f)).AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF });

        Assert.True(Bom("Panel.cs"));
        Assert.True(Bom("Panel.Designer.cs"));
        Assert.True(Bom("Item.Designer.cs"));
        Assert.False(Bom("Item.cs"));
    }

    [Fact]
    public void Editable_panel_part_is_written_exactly_and_replaces_an_old_file()
    {
        // The old content is longer than the new text, so writing over it without cutting the file
        // would leave a tail of x characters.
        File.WriteAllText(source.PathOf("Panel.cs"), new string('x', 2000));
        HotScriptPanelCodeTemplate.Generate(source.PathOf("Panel.cs"), "Shop", "Demo");

        string[] lines =
        [
            "", "", "namespace Demo", "{", "", "\tpublic partial class Shop", "\t{",
            "\t\tvoid InitUI()", "\t\t{", "\t\t\t//please add init code here", "\t\t}", "",
            "\t\tvoid RegisterUIEvent()", "\t\t{", "\t\t}", "",
            "\t\tvoid OnClose()", "\t\t{", "\t\t}", "",
            "\t}", "}",
        ];
        // Join puts line ends only between the entries, so the file must stop right after the last
        // brace.
        Assert.Equal(string.Join(Environment.NewLine, lines), source.Read("Panel.cs"));
    }

    [Fact]
    public void Lines_written_inside_formats_keep_their_own_line_ends()
    {
        GenerateAll(new PanelCodeInfo { BindInfos = { Binding("Buy", "Buy") } }, Element(BindType.Element, Binding("Label", "L")));

        // These line ends are fixed whatever the platform: "\r\n" after a bound field or a cleared
        // member, "\n" after the NAME constant, which the platform's own line end then follows.
        // Making them uniform would change the generated files and fail here.
        Assert.Contains("\t\tpublic Engine.Button Buy;\r\n", source.Read("Panel.Designer.cs"));
        Assert.Contains("\t\tpublic const string NAME = \"Shop\";\n" + Environment.NewLine, source.Read("Panel.Designer.cs"));
        Assert.Contains("\tpublic static class ShopExtention\n\t{", source.Read("Panel.Designer.cs"));
        Assert.Contains("\t\t\tLabel = null;\r\n", source.Read("Item.Designer.cs"));
        // The header holds digits that depend on when it is written, so only its shape is matched,
        // from the very start of the file.
        Assert.Matches(@"^/\*+\r?\n \* \d{4}\.\d{1,2} .*\n \*+/", source.Read("Item.cs"));
    }

    [Theory]
    [InlineData("Shop;}", "Demo", "Buy")]
    [InlineData("Shop", "Demo{", "Buy")]
    [InlineData("Shop", "Demo..X", "Buy")]
    [InlineData("Shop", "Demo", "Buy=null")]
    [InlineData("Shop", "Demo", "")]
    [InlineData("", "Demo", "Buy")]
    public void Names_that_would_break_out_of_the_generated_code_are_refused(string behaviourName, string nameSpace, string member)
    {
        // The binding is made with a valid name and only its member name is replaced, so the
        // object and path stay valid and the value under test is the sole cause of the refusal.
        var panel = new PanelCodeInfo { BindInfos = { Binding("x", "x") } };
        panel.BindInfos[0].TypeName = member;

        Assert.Throws<ArgumentException>(() => HotScriptPanelComponentsCodeGenerator.Generate(source.PathOf("P.cs"), behaviourName, nameSpace, panel));
        // The names must be checked before the file is opened; otherwise a refused call would
        // leave an empty or partial file behind.
        Assert.False(File.Exists(source.PathOf("P.cs")));
    }

    [Fact]
    public void Bound_type_name_that_is_not_a_name_is_refused()
    {
        // Written out unchanged, this text would end the generic call and add a statement of its
        // own to the generated method.
        var element = Element(BindType.Element, Binding("Label", "L", typeName: "Button>(); System.IO.File.Delete(\"a\"); //"));

        Assert.Throws<ArgumentException>(() => UIElementCodeComponentTemplate.Generate(source.PathOf("E.cs"), "Item", "Demo", element));
    }

    [Fact]
    public void Path_with_quotes_and_line_breaks_stays_inside_its_string()
    {
        // Holds a quote, a backslash, a line break and a non-ASCII character, but no slash, so it
        // is one step of a path. The child object bears exactly this name; finding its button
        // proves that the escaped literal reads back as the same text.
        var path = "A\"); Evil(\"\\\n中";
        var root = test.World.CreateObject("Shop");
        test.World.CreateObject(path, root.Transform).AddComponent<Button>();
        HotScriptPanelCodeTemplate.Generate(source.PathOf("Panel.cs"), "Shop", "Demo");
        HotScriptPanelComponentsCodeGenerator.Generate(source.PathOf("Panel.Designer.cs"), "Shop", "Demo", new PanelCodeInfo { BindInfos = { Binding("Buy", path) } });
        var type = source.Compile("Panel.cs", "Panel.Designer.cs").GetType("Demo.Shop")!;

        Assert.NotNull(type.GetField("Buy")!.GetValue(Activator.CreateInstance(type, root.Transform)));
    }
}
