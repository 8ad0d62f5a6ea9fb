/*
 * Holds the fixed server replies that the overlay tests feed through the request and parser, from
 * a complete asset down to broken and empty ones. The tests state ids, values, order and counts
 * from these strings literally, so changing an element here means changing the expectations in
 * PanelBehaviourTests and ReplyBuildTests too. FullAsset is deliberately out of display order in
 * places, for instance downstream before upstream, so that the sorting done by the panel can be
 * seen.
 */
namespace Pemu.Client.Tests.Overlay;

/// <summary>Asset-details replies as a server sends them (no white space between elements).</summary>
public static class Replies
{
    /// <summary>
    /// Trims each line and joins them with nothing between, which also removes carriage returns.
    /// Spaces inside a line survive, as in the units " bar" that follow a number directly. Text
    /// broken over two lines would lose the space at the break, so keep every text value on one
    /// line.
    /// </summary>
    private static string Flat(string xml) => string.Concat(xml.Split('\n').Select(l => l.Trim()));

    /// <summary>Pump 3 (asset 1042) with every kind of row, alerts, icons, relationships, media and an AR part.</summary>
    public static readonly string FullAsset = Flat("""
        <assets><asset>
        <id>1042</id><name>Pump 3</name><description>Feed pump</description>
        <fullname>North Works / Pump House / Pump 3</fullname>
        <properties>
        <artag><tagid>7</tagid></artag>
        <property name="Equipment Tag" type="TAG" id="1" source="1042"><text>P-301</text></property>
        <property name="Pump 3 - Discharge Pressure" type="MEASUREMENT" id="10" source="1042" class="template"><measurement node="DP">4.25</measurement><units> bar</units><places>2</places><min>0</min><max>10</max></property>
        <property name="Suction Pressure" type="MEASUREMENT" id="11" source="1042" class="template"><measurement node="SP">1.5</measurement><units> bar</units><places>1</places></property>
        <property name="Running" type="STATUS" id="14" source="1042" class="template"><state node="RUN">1</state><on>Running</on><off>Stopped</off></property>
        <property name="Flow Range" type="RANGE" id="15" source="1042" quality="suspect"><min>10</min><max>90</max><units> m3/h</units></property>
        <property name="Mode" type="STATE" id="16" source="1042" class="template" quality="suspect"><text node="MODE">Auto</text></property>
        <property name="Fault Code" type="ENUM" id="17" source="1042" class="template" group="Diagnostics"><value node="FC">3</value><enum>0=OK^1=Warm^2-4=Fault</enum></property>
        <property name="Motor Speed" type="MEASUREMENT" id="20" source="2001" sourcename="Motor 3" class="reference" group="Diagnostics"><measurement node="SPD">1480</measurement><units> rpm</units></property>
        <property name="Valve state" type="TEXT" id="7" source="1042"><text>Open&lt;br/&gt;fully</text></property>
        <property name="Notes" type="DETAIL" id="30" source="1042"><text>Serviced</text></property>
        <property name="Controller" type="IPADDRESS" id="31" source="1042"><ipv4>10.0.0.5</ipv4></property>
        <property name="Drives - Motor" type="ASSETREF" id="32" source="1042"><shortname>Motor 3</shortname><id>2001</id></property>
        <property name="Manual" type="URL" id="33" source="1042"><address>/media/manual.pdf</address></property>
        <property name="PPE" type="WARNINGS" id="34" source="1042"><warnings>Gloves^Ear Protection</warnings></property>
        <property name="Site Map" type="LOCATION" id="35" source="1042"/>
        </properties>
        <alerts><alert id="5" status="1" name="High Pressure"/><alert id="6" status="0" name="Seal Leak"/></alerts>
        <isolation><status>Isolated</status></isolation>
        <zeroenergy>YES</zeroenergy>
        <relationships><section name="Feeds" upname="fed by" downname="feeds">
        <relationship direction="downstream" id="1043" name="Header 1"/>
        <relationship direction="upstream" id="1041" name="Tank 2" threesixty="yes"/>
        <relationship direction="sideways" id="1049" name="Nowhere"/>
        </section></relationships>
        <media><link name="Datasheet">/s/north/docs/ds.pdf</link><link name="Vendor">https://vendor.example/p3</link></media>
        <behaviours><arpart name="Outlet" desc="Discharge flange" position="0,0.5,0"/></behaviours>
        </asset></assets>
        """);

    /// <summary>
    /// Two assets under one root lead to a list of buttons instead of a property panel; the empty
    /// properties elements are enough for that.
    /// </summary>
    public static readonly string TwoAssets = Flat("""
        <assets>
        <asset><id>1042</id><name>Pump 3</name><properties/></asset>
        <asset><id>1043</id><name>Pump 4</name><properties/></asset>
        </assets>
        """);

    /// <summary>
    /// The panel does not show this message itself: the tests expect AR2DElement.AuthExplanation in
    /// its place, whereas another error message is shown as sent.
    /// </summary>
    public static readonly string AuthError = "<error><message>Invalid Authentication Code</message></error>";

    /// <summary>
    /// Not well-formed in two ways, a doubled opening bracket and an end in the middle of the id,
    /// so the parser must fail and the garbled message appear.
    /// </summary>
    public static readonly string Garbled = "<<assets><asset><id>10";

    /// <summary>
    /// Well-formed but empty: the panel is headed by the marker number, and the scan does not count
    /// as bad.
    /// </summary>
    public static readonly string NoAssets = "<assets/>";

    /// <summary>A small asset, sent with a byte-order mark in front.</summary>
    public static readonly string Small = Flat("""
        <assets><asset><id>1050</id><name>Valve 9</name><fullname>North Works / Valve 9</fullname>
        <properties><property name="Position" type="MEASUREMENT" id="40" source="1050" class="template"><measurement node="POS">12.5</measurement><units>%</units></property></properties>
        </asset></assets>
        """);
}
