/*
 * Checks a scroll list and its items when Lua tables are bound to them. The constructor writes two
 * modules whose methods add what they are told to global Lua lists, a fixture builds the list, and
 * the tests compare those records after running frames or changing the selection. Events empties
 * the item record as it reads, so each check covers what happened since the one before.
 */
using Components;
using Tilehall.Engine.Scene;

namespace Tilehall.Host.Tests.Components;

/// <summary>The scroll list and its items bound to Lua tables, driven from Lua.</summary>
public sealed class ScrollListScriptTests : IDisposable
{
    private readonly UiScreen _screen = new();

    public ScrollListScriptTests()
    {
        // The global is kept if it exists already, so running the module again would not lose
        // earlier records.
        _screen.Game.WriteModule("test.Item", """
            events = events or {}
            local Item = class("test.Item")
            function Item:OnInit() events[#events + 1] = "init" end
            function Item:OnData()
                local c = self.csComp
                events[#events + 1] = "data " .. c.Index .. "=" .. tostring(c.Data)
            end
            function Item:OnSelectChange(selected)
                events[#events + 1] = "select " .. self.csComp.Index .. " " .. tostring(selected)
            end
            function Item:OnDestroy() events[#events + 1] = "destroy" end
            return Item
            """);
        // UpdateChildren notes the index of each view it gets, with a "-" after it when the view
        // is inactive.
        _screen.Game.WriteModule("test.List", """
            bound = bound or {}
            local List = class("test.List")
            function List:UpdateChildren(index, view)
                bound[#bound + 1] = index .. (view.sceneObject.activeSelf and "" or "-")
            end
            return List
            """);
    }

    public void Dispose() => _screen.Dispose();

    /// <summary>
    /// Falls back to an empty table, as the global does not exist until the item module has run.
    /// </summary>
    private string Events()
    {
        string events = _screen.Game.Lua("return table.concat(events or {}, ',')")!;
        _screen.Game.Lua("events = {}");
        return events;
    }

    [Fact]
    public void ItemTables_AreToldOfInit_Data_Selection_AndDestruction()
    {
        // Built without data, so that Lua can add its OnChange listener before it supplies the
        // items and thus hears of the first selection too.
        var f = new ScrollListFixture(_screen, vertical: true, perLine: 1, viewLines: 5, items: 0, itemScript: "test.Item", build: false);
        f.List.ViewRowOrCol = 5;
        f.List.ItemRender = f.Template;
        _screen.Game.Lua("""
            local list = Engine.SceneObject.Find("List"):GetComponent(Components.ScrollList)
            changes = {}
            list.OnChange:AddListener(function(i) changes[#changes + 1] = i end)
            list:SetDataProvider({ "a", "b", "c" })
            """);
        _screen.Tick(3);

        // Template copies are made again for three items, so the six made first are destroyed before they are taken in.
        Assert.Equal(string.Join(",", Enumerable.Repeat("destroy", 6)) + ","
                     + "init,init,init,data 0=a,data 1=b,data 2=c,select 0 true", Events());
        Assert.Equal("0", _screen.Game.Lua("return table.concat(changes, ',')"));

        // No Tick is needed here: the old item hears that it is deselected, then the new one that
        // it is selected. Indexes count from 0 although the Lua table counts from 1, so 2 is "c".
        f.List.SelectedIndex = 2;
        Assert.Equal("select 0 false,select 2 true", Events());
        Assert.Equal("0,2", _screen.Game.Lua("return table.concat(changes, ',')"));
        Assert.Equal("c", _screen.Game.Lua("return tostring(Engine.SceneObject.Find('List'):GetComponent(Components.ScrollList).SelectedItem)"));
    }

    /// <summary>
    /// Two visible lines and a spare one, with three views a line, make nine views. Seven items
    /// fill 0 to 6, so views 7 and 8 are passed on hidden.
    /// </summary>
    [Fact]
    public void ListTable_TakesOverBinding_AndGetsEveryView_IncludingHiddenOnes()
    {
        var f = new ScrollListFixture(_screen, vertical: true, perLine: 3, viewLines: 2, items: 7, listScript: "test.List");

        Assert.Equal("0,1,2,3,4,5,6,7-,8-", _screen.Game.Lua("return table.concat(bound, ',')"));
        // With the list table doing the binding, the items are not given an index and stay at −1.
        Assert.All(f.Views(), v => Assert.Equal(-1, ScrollListFixture.Item(v).Index));
        Assert.Same(f.List, f.List.csCompObj);
        Assert.Equal("test.List function", _screen.Game.Lua("""
            local list = Engine.SceneObject.Find("List"):GetComponent(Components.ScrollList)
            return list.scriptName .. " " .. type(list.luaScriptObj.UpdateChildren)
            """));
    }
}
