# Writes scenes/Main.scene.yaml: a small stand-in for the game's "Main" scene with plain
# test rooms, so the stage controller can be tested apart from the real stages' puzzles.
# Run: python3 make_main.py
ROSTER = ["Tebukuro", "Danbel", "Hammer", "Pistol", "Sword", "Dynamite", "Pistol2", "Balloon", "TubeJam", "Taihou",
          "Shoukan", "Magician", "BBAPistol", "Kajiya", "Mario", "Drone", "Rain", "Traktor", "Battle", "Last"]
WALLS = {"Danbel": 2, "Hammer": 3, "Rain": 3}
out = []
w = out.append

def btn(target, comp, call, arg=None, ind=""):
    a = "" if arg is None else (f", arg: {arg}" if not isinstance(arg, str) else f', arg: "{arg}"')
    return f"{ind}- type: Button\n{ind}  OnClick:\n{ind}    - {{ target: {target}, component: {comp}, call: {call}{a} }}\n"

def obj(name, ind, pos=None, size=None, active=True, comps="", children=""):
    s = f"{ind}- name: {name}\n"
    if not active: s += f"{ind}  active: false\n"
    if pos: s += f"{ind}  pos: [{pos[0]}, {pos[1]}]\n"
    if size: s += f"{ind}  size: [{size[0]}, {size[1]}]\n"
    if comps: s += f"{ind}  components:\n{comps}"
    if children: s += f"{ind}  children:\n{children}"
    return s

def image(ind, raycast=True, enabled=True):
    s = f"{ind}- type: Image\n"
    if not raycast: s += f"{ind}  RaycastTarget: false\n"
    if not enabled: s += f"{ind}  Enabled: false\n"
    return s

def collider(ind, enabled=True):
    return f"{ind}- type: BoxCollider2D\n" + ("" if enabled else f"{ind}  Enabled: false\n")

def item(name, pos, ind):
    c = ind + "    "
    return obj(name, ind, pos, (80, 80), comps=image(c) + btn("/GameManager", "GameManager", "PushItem", name, c))

def target(name, pos, ind, active=True):
    c = ind + "    "
    return obj(name, ind, pos, (160, 160), active=active, comps=image(c, raycast=False) + collider(c))

def jam(ind):
    c = ind + "    "
    comps = image(c) + collider(c) + f"{c}- type: JamManager\n" + btn(".", "JamManager", "TapJam", None, c)
    comps += f"""{c}- type: Animator
{c}  Entry: Idle
{c}  States:
{c}    - Name: Idle
{c}      Transitions: [{{ To: Wobble, Trigger: TapJam }}]
{c}    - Name: Wobble
{c}      Clip: {{ Length: 0.5 }}
{c}      Transitions: [{{ To: Idle, OnEnd: true }}]
"""
    kids = obj("Neko", ind + "    ", size=(100, 100), comps=image(ind + "        ", raycast=False))
    kids += obj("Huta", ind + "    ", pos=(0, 120), size=(200, 40), comps=image(ind + "        ", raycast=False))
    return obj("Jam", ind, (0, 0), (200, 260), comps=comps, children=kids)

def stage(name):
    ind = "      "
    walls = ""
    n = WALLS.get(name, 1)
    for k in range(n):
        wi = ind + "    "
        kids = ""
        if k == 0:
            kids += jam(wi + "    ")
            if name == "Tebukuro":
                for i, it in enumerate(["Hammer", "Apple", "Book", "Cup", "Pen", "Key"]):
                    kids += item(it, (-400 + 160 * i, 500), wi + "    ")
                kids += target("PDef", (300, 0), wi + "    ")
            if name == "Rain":
                for i in range(6):
                    kids += item(f"Kasa{i}", (-400 + 160 * i, 500), wi + "    ")
                    kids += obj(f"KasaImg{i}", wi + "    ", (-400 + 160 * i, 300), (60, 120), comps=image(wi + "        ", raycast=False))
                kids += target("Kasatate", (-300, -300), wi + "    ")
        if k == 1 and name == "Hammer":
            c = wi + "        "
            kids += obj("Door", wi + "    ", (300, 0), (200, 400), comps=image(c) + btn("/GameManager", "GameManager", "PushDoorBtn", None, c))
        if k == 2 and name == "Rain":
            kids += target("Ojisan", (-250, 0), wi + "    ")
            kids += target("Mob", (250, 0), wi + "    ")
            kids += obj("AmeHaikei", wi + "    ", (0, 400), (1000, 400), comps=image(wi + "        ", raycast=False))
        walls += obj(f"Room{k}", wi, (1000 * k, 0) if k else None, children=kids)
    comps = ""
    if name == "Rain":
        c = ind + "    "
        p = f"/GameManager/StageRain/Room"
        comps = f"""{c}- type: StageRain
{c}  AmeHaikei: {p}2/AmeHaikei
{c}  KasaImg: [{", ".join(f"{p}0/KasaImg{i}" for i in range(6))}]
{c}  KasaBtn: [{", ".join(f"{p}0/Kasa{i}" for i in range(6))}]
{c}  KasaHiraki: [{p}2/Ojisan, {p}2/Mob]
{c}  SotoManCol: [{p}2/Ojisan, {p}2/Mob]
{c}  StandImg: [{p}2/Ojisan, {p}2/Mob]
"""
    return obj("Stage" + name, ind, active=False, comps=comps, children=walls)

UI = "/CanvasUI/SafeArea"
def ui(path): return f"{UI}/{path}"

w("# A stand-in for the game's \"Main\" scene (written by make_main.py): plain test rooms\n")
w("# around the real controller, so stage play can be tested apart from the stages' puzzles.\n")
w("objects:\n")
w(f"""  - name: GameManager
    components:
      - type: Canvas
      - type: GameManager
        BtnGuardPanel: {ui("BtnGuardPanel")}
        StageNumText: {ui("GameUIs/StageNumText")}
        LeftBtn: {ui("GameUIs/LeftBtn")}
        RightBtn: {ui("GameUIs/RightBtn")}
        Room1Bg: /Bg/Room1Bg
        Room2Bg: /Bg/Room2Bg
        GetItemPanel: {ui("GetItemPanel")}
        GetItemImg: {ui("GetItemPanel/GetItemImg")}
        NoGetItemPanel: {ui("NoGetItemPanel")}
        ItemListPos: [{", ".join(ui(f"GameUIs/ItemListPos{i}") for i in range(5))}]
        GameUIs: {ui("GameUIs")}
        ClearPanel: {ui("ClearPanel")}
        ClearNexts: {ui("ClearPanel/ClearNexts")}
        ClearJamObj: [{", ".join(ui(f"ClearPanel/ClearJamObj{i}") for i in range(4))}]
        GameOverPanel: {ui("GameOverPanel")}
        GOPlayerImg: {ui("GameOverPanel/GOPlayerImg")}
        GameOverNexts: {ui("GameOverPanel/GameOverNexts")}
        MenuPanel: {ui("MenuPanel")}
        PreHintPanel: {ui("PreHintPanel")}
        SoundIconObj: {ui("MenuPanel/SoundBtn/SoundIconObj")}
        SoundIcon: [ui/button, ui/panel]
        ReviewPanel: {ui("ReviewPanel")}
        TutolialPanel: {ui("TutolialPanel")}
        noZaikoPanel: {ui("noZaikoPanel")}
        GetNekoClip: ui/fanfare
        GetItemClip: ui/chime
        GameOverClip: ui/gameover
      - type: UseItemManager
      - type: ReviewManager
        ReviewPanel: {ui("ReviewPanel")}
      - type: AudioSource
    children:
""")
for s in ROSTER: w(stage(s))
w("""  - name: Bg
    order: -10
    components:
      - type: Canvas
    children:
      - name: Room1Bg
        pos: [1000, 0]
      - name: Room2Bg
        pos: [2000, 0]
""")

def button(name, call, arg, ind, pos, comp="GameManager", target="/GameManager", active=True, kids=""):
    c = ind + "    "
    return obj(name, ind, pos, (120, 100), active=active, comps=image(c) + btn(target, comp, call, arg, c), children=kids)

I = "          "
hud = obj("StageNumText", I + "    ", (-350, 840), (300, 80), comps=f"{I}        - type: TextLabel\n")
hud += button("LeftBtn", "PushIdoBtn", 0, I + "    ", (-440, 100), active=False)
hud += button("RightBtn", "PushIdoBtn", 1, I + "    ", (440, 100))
hud += button("MenuBtn", "OtherBtn", "Menu", I + "    ", (420, 840))
for i in range(5):
    c = I + "        "
    comps = image(c, enabled=False) + collider(c, enabled=False) + f"{c}- type: ItemListManager\n"
    comps += f"""{c}- type: PointerEvents
{c}  OnDown: [{{ target: /GameManager, component: GameManager, call: PushDownItemList, arg: {i} }}]
{c}  OnUp: [{{ target: /GameManager, component: GameManager, call: PushUpItemList, arg: {i} }}]
"""
    hud += obj(f"ItemListPos{i}", I + "    ", (-400 + 200 * i, -650), (150, 150), comps=comps)
panels = obj("GameUIs", I, children=hud)
P = I + "    "
panels += obj("GetItemPanel", I, active=False, comps=image(P), children=obj("GetItemImg", P, size=(100, 100), comps=image(P + "    ", raycast=False)) + button("CloseBtn", "OtherBtn", "CloseGetItemPanel", P, (0, -300)))
panels += obj("NoGetItemPanel", I, active=False, comps=image(P), children=button("CloseBtn", "OtherBtn", "CloseNoGetItemPanel", P, (0, -300)))
menu = button("HintListBtn", "OtherBtn", "HintList", P, (0, 400))
menu += button("TutoBtn", "PushTutoBtn", 0, P, (0, 250))
menu += button("SoundBtn", "OtherBtn", "Sound", P, (0, 100), kids=obj("SoundIconObj", P + "    ", size=(80, 80), comps=image(P + "        ", raycast=False)))
menu += button("RetryBtn", "OtherBtn", "Retry", P, (0, -50))
menu += button("StageSelectBtn", "OtherBtn", "StageSelect", P, (0, -200))
menu += button("HomeBtn", "OtherBtn", "Home", P, (0, -350))
menu += button("CloseMenuPanelBtn", "OtherBtn", "CloseMenuPanel", P, (300, 600))
panels += obj("MenuPanel", I, active=False, comps=image(P), children=menu)
panels += obj("PreHintPanel", I, active=False, comps=image(P), children=button("CloseBtn", "OtherBtn", "ClosePreHintPanel", P, (0, -300)))
panels += obj("TutolialPanel", I, active=False, comps=image(P), children=obj("Bg", P, children=button("CloseBtn", "PushTutoBtn", 1, P + "    ", (0, -300), active=False)))
clear = "".join(obj(f"ClearJamObj{i}", P, size=(300, 300), active=False, comps=image(P + "    ", raycast=False)) for i in range(4))
nexts = button("NextBtn", "OtherBtn", "Next", P + "    ", (200, -500)) + button("RetryBtn", "OtherBtn", "Retry", P + "    ", (0, -500)) + button("StageSelectBtn", "OtherBtn", "StageSelect", P + "    ", (-200, -500)) + button("HomeBtn", "OtherBtn", "Home", P + "    ", (-400, -500))
clear += obj("ClearNexts", P, active=False, children=nexts)
anim = lambda trig: f"""{P}- type: Animator
{P}  Entry: Idle
{P}  States:
{P}    - Name: Idle
{P}      Transitions: [{{ To: Play, Trigger: {trig} }}]
{P}    - Name: Play
{P}      Clip: {{ Length: 0.5 }}
"""
panels += obj("ClearPanel", I, active=False, comps=image(P) + anim("FadeWhite"), children=clear)
gonexts = button("RetryBtn", "OtherBtn", "Retry", P + "    ", (0, -500)) + button("GameOverHintListBtn", "OtherBtn", "GameOverHintList", P + "    ", (200, -500)) + button("StageSelectBtn", "OtherBtn", "StageSelect", P + "    ", (-200, -500)) + button("HomeBtn", "OtherBtn", "Home", P + "    ", (-400, -500))
go = obj("GOPlayerImg", P, size=(300, 300), comps=image(P + "    ", raycast=False)) + obj("GameOverNexts", P, active=False, children=gonexts)
panels += obj("GameOverPanel", I, active=False, comps=image(P) + anim("FadeBlack"), children=go)
rev = button("ReviewBtn0", "PushReviewPanelBtns", 0, P, (-150, -200), comp="ReviewManager") + button("ReviewBtn1", "PushReviewPanelBtns", 1, P, (150, -200), comp="ReviewManager")
panels += obj("ReviewPanel", I, active=False, comps=image(P), children=rev)
panels += obj("noZaikoPanel", I, active=False, comps=image(P))
panels += f"""{I}- name: BtnGuardPanel
{I}  active: false
{I}  stretch: true
{I}  components:
{I}    - type: Image
{I}      Color: "#00000000"
"""
w(f"""  - name: CanvasUI
    order: 10
    components:
      - type: Canvas
    children:
      - name: SafeArea
        stretch: true
        children:
{panels}""")
open("scenes/Main.scene.yaml", "w").write("".join(out))
for n in ["Title", "StageSelect"]:
    open(f"scenes/{n}.scene.yaml", "w").write(f"# An empty stand-in for the game's \"{n}\" scene.\nobjects:\n  - name: {n}Root\n")
