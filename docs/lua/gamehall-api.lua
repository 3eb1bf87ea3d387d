---@meta
-- Generated from the script-visible C# types; do not edit by hand (see docs/script-api.md).

---@class ByteArray
---@field [integer] integer byte at a 0-based index
---@operator len: integer
local ByteArray = {}

---@return string
function ByteArray:ToText() end

---@class AimManager : Engine.Component
---@field spriteCap integer
---@field sampleGo Engine.Node?
---@field clips Engine.AnimationClip[]
---@field bUseImgType boolean
AimManager = {}

---@param sptTrans Engine.Transform?
---@param animName string
---@return integer
function AimManager:RegAnim(sptTrans, animName) end

---@param animName string
---@return Engine.AnimationClip?
function AimManager:GetAnimClip(animName) end

---@param id integer
---@return integer
function AimManager:GetFrame(id) end

---@param id integer
---@param frameIdx integer
function AimManager:SetFrame(id, frameIdx) end

---@param id integer
---@return number
function AimManager:GetCurFrameTime(id) end

---@param id integer
---@param t number
function AimManager:SetCurFrameTime(id, t) end

---@param id integer
---@param fps number
function AimManager:SetFps(id, fps) end

---@param id integer
---@return integer
function AimManager:GetFrameNum(id) end

---@param sptId integer
---@return boolean
function AimManager:IsPlaying(sptId) end

---@param sptId integer
---@return boolean
function AimManager:IsLoop(sptId) end

---@param id integer
---@param bLoop boolean
function AimManager:SetLoop(id, bLoop) end

---@param sptId integer
function AimManager:Play(sptId) end

---@param sptId integer
function AimManager:Stop(sptId) end

function AimManager:ClearUpdate() end

---@param dt number
function AimManager:UpdateAnim(dt) end

---@param id integer
---@param t table?
---@param f function?
function AimManager:SetLuaCbFunc(id, t, f) end

---@class AndroidShareData
---@field PackName string
---@field FileName string
AndroidShareData = {}

---@param key string
---@return string?
function AndroidShareData:GetString(key) end

---@param key string
---@param value string
function AndroidShareData:SetString(key, value) end

---@param url string
function AndroidShareData:StartActivity(url) end

---@param packageAndroidName string
---@return boolean
function AndroidShareData.IsInstallApp(packageAndroidName) end

---@param PackName string
---@param FileName string
---@return AndroidShareData
function AndroidShareData.New(PackName, FileName) end

---@class AnimLuaCb : Engine.Component
---@field caller Engine.Node?
AnimLuaCb = {}

---@param target LuaFramework.LuaBehaviour?
function AnimLuaCb:SetLb(target) end

---@class AnimcurveListWrapper : Engine.Component
---@field curves Engine.AnimationCurve[]
AnimcurveListWrapper = {}

---@param i integer
---@return Engine.AnimationCurve?
function AnimcurveListWrapper:GetCurve(i) end

---@class BarVisulization : Engine.Component
---@field MusicData number[]?
---@field barsSprites Engine.SpriteRenderer[]?
---@field imgs Engine.Image[]?
---@field sampleType integer
---@field sampleLen integer
---@field musicData number[]?
---@field heighMultiplyer number
---@field colorMultiplyer number
---@field s number
---@field v number
---@field mAudio Engine.AudioSource?
BarVisulization = {}

---@param audio Engine.AudioSource?
function BarVisulization:SetAudio(audio) end

---@param go Engine.Node
---@return BarVisulization
function BarVisulization.Add(go) end

---@param hue number
---@param saturation number
---@param value number
---@param alpha number
---@return Engine.Color
function BarVisulization.HSVtoRGB(hue, saturation, value, alpha) end

---@class Bullet : Engine.Component
---@field velocity Vector3
Bullet = {}

---@param effectArmatureName string?
---@param radian number
---@param speed number
function Bullet:Init(effectArmatureName, radian, speed) end

---@class Cryptography
Cryptography = {}

---@param input string
---@return string
function Cryptography.Encrypt(input) end

---@param input string?
---@return string?
function Cryptography.Decrypt(input) end

---@class DynLoadManager : Engine.Component
---@field Sprites Engine.Sprite[]
---@field AnimClips Engine.AnimationClip[]
---@field AnimCtls Engine.AnimatorController[]
DynLoadManager = {}

---@class EncryptionTool
EncryptionTool = {}

---@param str string
---@param key string
---@return string
function EncryptionTool.EncryptString(str, key) end

---@param str string
---@param key string
---@return string
function EncryptionTool.DecryptString(str, key) end

Engine = Engine or {}
---@class Engine.AnimationClip : Engine.Object
---@field frameRate number
---@field isLooping boolean
---@field length number
---@field empty boolean
Engine.AnimationClip = {}

---@param root Engine.Node
---@param time number
function Engine.AnimationClip:SampleAnimation(root, time) end

---@class Engine.AnimationCurve : Engine.Object
---@field length integer
---@field preWrapMode Engine.CurveWrap
---@field postWrapMode Engine.CurveWrap
Engine.AnimationCurve = {}

---@param index integer
---@return Engine.Keyframe
function Engine.AnimationCurve:GetKey(index) end

---@param time number
---@param value number
function Engine.AnimationCurve:AddKey(time, value) end

---@param time number
---@return number
function Engine.AnimationCurve:Evaluate(time) end

---@class Engine.Animator : Engine.Component
---@field clips Engine.AnimationClip[]
---@field defaultClip string
---@field playAutomatically boolean
---@field speed number
---@field unscaledTime boolean
---@field currentClip string
---@field time number
---@field normalizedTime number
---@field isPlaying boolean
Engine.Animator = {}

---@param clipName string
---@return boolean
function Engine.Animator:IsPlaying(clipName) end

---@param clipName string
---@return Engine.AnimationClip?
function Engine.Animator:GetClip(clipName) end

---@param clipName string
---@return boolean
function Engine.Animator:Play(clipName) end

---@param clip Engine.AnimationClip
function Engine.Animator:PlayClip(clip) end

---@param clipName string
---@param duration number
---@return boolean
function Engine.Animator:CrossFade(clipName, duration) end

function Engine.Animator:Stop() end

---@param clipName string
---@param seconds number
---@return boolean
function Engine.Animator:Sample(clipName, seconds) end

function Engine.Animator:Rebind() end

---@class Engine.AnimatorController : Engine.Object
---@field animationClips Engine.AnimationClip[]
Engine.AnimatorController = {}

---@param clipName string
---@return Engine.AnimationClip?
function Engine.AnimatorController:GetClip(clipName) end

---@param name string
---@param clips? Engine.AnimationClip[]?
---@return Engine.AnimatorController
function Engine.AnimatorController.New(name, clips) end

---@class Engine.AssetPack : Engine.Object
Engine.AssetPack = {}

---@return string[]
function Engine.AssetPack:GetAllAssetNames() end

---@param assetName string
---@return boolean
function Engine.AssetPack:Contains(assetName) end

---@param assetName string
---@param type table?
---@return Engine.Object?
function Engine.AssetPack:LoadAsset(assetName, type) end

---@param assetName string
---@param type table?
---@return GameHall.Engine.Assets.AssetLoadRequest
function Engine.AssetPack:LoadAssetAsync(assetName, type) end

---@param unloadAllLoadedObjects boolean
function Engine.AssetPack:Unload(unloadAllLoadedObjects) end

---@param bytes string|ByteArray
---@return Engine.AssetPack?
function Engine.AssetPack.LoadFromMemory(bytes) end

---@param bytes string|ByteArray
---@return GameHall.Engine.Assets.PackOpenRequest
function Engine.AssetPack.LoadFromMemoryAsync(bytes) end

---@class Engine.AudioClip : Engine.Object
Engine.AudioClip = {}

---@enum Engine.AudioGroup
Engine.AudioGroup = {
    None = 0,
    Music = 1,
    Effect = 2,
}

---@class Engine.AudioMixer
---@field masterVolume number
---@field Current Engine.AudioMixer
Engine.AudioMixer = {}

---@param group Engine.AudioGroup
---@return number
function Engine.AudioMixer:GetVolume(group) end

---@param group Engine.AudioGroup
---@param volume number
function Engine.AudioMixer:SetVolume(group, volume) end

---@param group Engine.AudioGroup
---@return boolean
function Engine.AudioMixer:IsMuted(group) end

---@param group Engine.AudioGroup
---@param mute boolean
function Engine.AudioMixer:SetMute(group, mute) end

---@class Engine.AudioSource : Engine.Component
---@field clip Engine.AudioClip?
---@field volume number
---@field pitch number
---@field loop boolean
---@field mute boolean
---@field playOnAwake boolean
---@field group Engine.AudioGroup
---@field isPlaying boolean
---@field time number
Engine.AudioSource = {}

function Engine.AudioSource:Play() end

function Engine.AudioSource:Stop() end

function Engine.AudioSource:Pause() end

function Engine.AudioSource:UnPause() end

---@param effect Engine.AudioClip?
---@param volumeScale? number
function Engine.AudioSource:PlayOneShot(effect, volumeScale) end

---@param bins integer
---@param channel integer
---@param window Engine.FFTWindow
---@return number[]
function Engine.AudioSource:GetSpectrum(bins, channel, window) end

---@param go Engine.Node
---@return Engine.AudioSource
function Engine.AudioSource.Add(go) end

---@class Engine.BaseEventData
---@field used boolean
---@field selectedObject Engine.Node?
Engine.BaseEventData = {}

function Engine.BaseEventData:Use() end

---@class Engine.BoxCollider2D : Engine.Collider2D
---@field size Vector2
Engine.BoxCollider2D = {}

---@param go Engine.Node
---@return Engine.BoxCollider2D
function Engine.BoxCollider2D.Add(go) end

---@class Engine.Button : Engine.Selectable
---@field onClick GameHall.Engine.UI.UIEvent
Engine.Button = {}

---@class Engine.Canvas : Engine.Component
---@field sortingOrder integer
Engine.Canvas = {}

---@class Engine.CanvasGroup : Engine.Component
---@field alpha number
---@field blocksRaycasts boolean
---@field interactable boolean
Engine.CanvasGroup = {}

---@class Engine.CircleCollider2D : Engine.Collider2D
---@field radius number
Engine.CircleCollider2D = {}

---@param go Engine.Node
---@return Engine.CircleCollider2D
function Engine.CircleCollider2D.Add(go) end

---@class Engine.Collider2D : Engine.Component
---@field isTrigger boolean
---@field offset Vector2
---@field density number
---@field friction number
---@field bounciness number
---@field attachedRigidbody Engine.Rigidbody2D?
Engine.Collider2D = {}

---@class Engine.Collision2D
---@field collider Engine.Collider2D
---@field otherCollider Engine.Collider2D
---@field gameObject Engine.Node
---@field rigidbody Engine.Rigidbody2D?
---@field relativeVelocity Vector2
---@field point Vector2
---@field normal Vector2
---@field contactCount integer
Engine.Collision2D = {}

---@class Engine.Color
---@field r number
---@field g number
---@field b number
---@field a number
Engine.Color = {}

---@param r number
---@param g number
---@param b number
---@param a number
---@return Engine.Color
function Engine.Color.New(r, g, b, a) end

---@class Engine.Component : Engine.Object
---@field gameObject Engine.Node
---@field transform Engine.Transform
---@field name string
---@field enabled boolean
---@field isActiveAndEnabled boolean
Engine.Component = {}

---@enum Engine.CurveWrap
Engine.CurveWrap = {
    Clamp = 0,
    Loop = 1,
    PingPong = 2,
}

---@class Engine.Dropdown : Engine.Selectable
---@field options System.Collections.Generic.List`1[[GameHall.Engine.UI.OptionData, GameHall.Engine, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null]]
---@field captionText Engine.Text?
---@field captionImage Engine.Image?
---@field itemFontSize integer
---@field itemHeight number
---@field listColor Engine.Color
---@field itemTextColor Engine.Color
---@field onValueChanged GameHall.Engine.UI.UIEvent`1[[System.Int32, System.Private.CoreLib, Version=10.0.0.0, Culture=neutral, PublicKeyToken=7cec85d7bea7798e]]
---@field value integer
---@field IsExpanded boolean
Engine.Dropdown = {}

---@param input integer
function Engine.Dropdown:SetValueWithoutNotify(input) end

---@param texts System.Collections.Generic.List`1[[System.String, System.Private.CoreLib, Version=10.0.0.0, Culture=neutral, PublicKeyToken=7cec85d7bea7798e]]
function Engine.Dropdown:AddOptions(texts) end

function Engine.Dropdown:ClearOptions() end

function Engine.Dropdown:RefreshShownValue() end

function Engine.Dropdown:Show() end

function Engine.Dropdown:Hide() end

---@class Engine.EventSystem
---@field pixelDragThreshold number
---@field sendNavigationEvents boolean
---@field currentSelectedGameObject Engine.Node?
---@field hoveredGameObject Engine.Node?
---@field current Engine.EventSystem
Engine.EventSystem = {}

---@return boolean
function Engine.EventSystem:IsPointerOverGameObject() end

---@param node Engine.Node?
function Engine.EventSystem:SetSelectedGameObject(node) end

---@class Engine.EventTrigger : Engine.Component
Engine.EventTrigger = {}

---@enum Engine.EventTriggerType
Engine.EventTriggerType = {
    PointerEnter = 0,
    PointerExit = 1,
    PointerDown = 2,
    PointerUp = 3,
    PointerClick = 4,
    Drag = 5,
    Drop = 6,
    Scroll = 7,
    UpdateSelected = 8,
    Select = 9,
    Deselect = 10,
    InitializePotentialDrag = 12,
    BeginDrag = 13,
    EndDrag = 14,
}

---@enum Engine.FFTWindow
Engine.FFTWindow = {
    Rectangular = 0,
    Triangle = 1,
    Hamming = 2,
    Hanning = 3,
    Blackman = 4,
    BlackmanHarris = 5,
}

---@enum Engine.FillMethod
Engine.FillMethod = {
    Horizontal = 0,
    Vertical = 1,
}

---@class Engine.Font : Engine.Object
Engine.Font = {}

---@class Engine.Graphic : Engine.Component
---@field color Engine.Color
---@field raycastTarget boolean
---@field rectTransform Engine.RectTransform
Engine.Graphic = {}

function Engine.Graphic:SetAllDirty() end

---@class Engine.GraphicRaycaster : Engine.Component
Engine.GraphicRaycaster = {}

---@enum Engine.HorizontalWrapMode
Engine.HorizontalWrapMode = {
    Wrap = 0,
    Overflow = 1,
}

---@class Engine.Image : Engine.Graphic
---@field sprite Engine.Sprite?
---@field type Engine.ImageType
---@field fillMethod Engine.FillMethod
---@field fillOrigin integer
---@field fillAmount number
---@field alphaHitTestMinimumThreshold number
---@field preserveAspect boolean
Engine.Image = {}

function Engine.Image:SetNativeSize() end

---@enum Engine.ImageType
Engine.ImageType = {
    Simple = 0,
    Sliced = 1,
    Filled = 3,
}

---@enum Engine.InputContentType
Engine.InputContentType = {
    Standard = 0,
    IntegerNumber = 2,
    DecimalNumber = 3,
    Alphanumeric = 4,
    Password = 7,
}

---@class Engine.InputField : Engine.Selectable
---@field textComponent Engine.Text?
---@field placeholder Engine.Graphic?
---@field characterLimit integer
---@field contentType Engine.InputContentType
---@field multiLine boolean
---@field caretColor Engine.Color
---@field caretBlinkRate number
---@field readOnly boolean
---@field onValueChanged GameHall.Engine.UI.UIEvent`1[[System.String, System.Private.CoreLib, Version=10.0.0.0, Culture=neutral, PublicKeyToken=7cec85d7bea7798e]]
---@field onEndEdit GameHall.Engine.UI.UIEvent`1[[System.String, System.Private.CoreLib, Version=10.0.0.0, Culture=neutral, PublicKeyToken=7cec85d7bea7798e]]
---@field onSubmit GameHall.Engine.UI.UIEvent`1[[System.String, System.Private.CoreLib, Version=10.0.0.0, Culture=neutral, PublicKeyToken=7cec85d7bea7798e]]
---@field isFocused boolean
---@field caretPosition integer
---@field text string
Engine.InputField = {}

---@param value string
function Engine.InputField:SetTextWithoutNotify(value) end

function Engine.InputField:ActivateInputField() end

function Engine.InputField:DeactivateInputField() end

---@class Engine.Keyframe
---@field time number
---@field value number
---@field inTangent number
---@field outTangent number
Engine.Keyframe = {}

---@class Engine.Mask : Engine.Component
---@field showMaskGraphic boolean
Engine.Mask = {}

---@enum Engine.MovementType
Engine.MovementType = {
    Unrestricted = 0,
    Elastic = 1,
    Clamped = 2,
}

---@class Engine.Node : Engine.Object
---@field tag string
---@field layer integer
---@field transform Engine.Transform
---@field activeSelf boolean
---@field activeInHierarchy boolean
Engine.Node = {}

---@param type table
---@return Engine.Component
function Engine.Node:AddComponent(type) end

---@param type table
---@return Engine.Component?
function Engine.Node:GetComponent(type) end

---@param type table
---@return boolean
function Engine.Node:RemoveComponent(type) end

---@param value boolean
function Engine.Node:SetActive(value) end

---@param path string
---@return Engine.Node?
function Engine.Node.Find(path) end

---@param tag string
---@return Engine.Node?
function Engine.Node.FindWithTag(tag) end

---@param original Engine.Node
---@param parent? Engine.Transform?
---@return Engine.Node
function Engine.Node.Instantiate(original, parent) end

---@param name? string
---@return Engine.Node
function Engine.Node.New(name) end

---@class Engine.Object
---@field name string
Engine.Object = {}

---@param target Engine.Object?
function Engine.Object.Destroy(target) end

---@class Engine.OptionData
---@field text string
---@field image Engine.Sprite?
Engine.OptionData = {}

---@class Engine.PackManifest : Engine.Object
Engine.PackManifest = {}

---@return string[]
function Engine.PackManifest:GetAllAssetBundles() end

---@param packName string
---@return string[]
function Engine.PackManifest:GetDirectDependencies(packName) end

---@param packName string
---@return string[]
function Engine.PackManifest:GetAllDependencies(packName) end

---@class Engine.Physics2D
---@field gravity Vector2
Engine.Physics2D = {}

---@enum Engine.PointerButton
Engine.PointerButton = {
    Left = 0,
    Right = 1,
    Middle = 2,
}

---@class Engine.PointerEventData : Engine.BaseEventData
---@field position Vector2
---@field screenPosition Vector2
---@field delta Vector2
---@field pressPosition Vector2
---@field button Engine.PointerButton
---@field scrollDelta Vector2
---@field clickCount integer
---@field clickTime number
---@field dragging boolean
---@field eligibleForClick boolean
---@field pointerCurrentRaycast Engine.Node?
---@field pointerPress Engine.Node?
---@field rawPointerPress Engine.Node?
---@field pointerDrag Engine.Node?
---@field pointerEnter Engine.Node?
Engine.PointerEventData = {}

---@return boolean
function Engine.PointerEventData:IsPointerMoving() end

---@class Engine.PolygonCollider2D : Engine.Collider2D
---@field points Vector2[]
Engine.PolygonCollider2D = {}

---@param go Engine.Node
---@return Engine.PolygonCollider2D
function Engine.PolygonCollider2D.Add(go) end

---@class Engine.Prefs
Engine.Prefs = {}

---@param key string
---@return boolean
function Engine.Prefs.HasKey(key) end

---@param key string
---@param defaultValue? string
---@return string
function Engine.Prefs.GetString(key, defaultValue) end

---@param key string
---@param defaultValue? integer
---@return integer
function Engine.Prefs.GetInt(key, defaultValue) end

---@param key string
---@param defaultValue? number
---@return number
function Engine.Prefs.GetFloat(key, defaultValue) end

---@param key string
---@param value string
function Engine.Prefs.SetString(key, value) end

---@param key string
---@param value integer
function Engine.Prefs.SetInt(key, value) end

---@param key string
---@param value number
function Engine.Prefs.SetFloat(key, value) end

---@param key string
function Engine.Prefs.DeleteKey(key) end

function Engine.Prefs.DeleteAll() end

function Engine.Prefs.Save() end

---@class Engine.RawImage : Engine.Graphic
---@field texture Engine.Texture?
---@field uvRect Engine.Rect
Engine.RawImage = {}

---@class Engine.Rect
---@field x number
---@field y number
---@field width number
---@field height number
Engine.Rect = {}

---@param x number
---@param y number
---@param width number
---@param height number
---@return Engine.Rect
function Engine.Rect.New(x, y, width, height) end

---@class Engine.RectTransform : Engine.Transform
---@field anchorMin Vector2
---@field anchorMax Vector2
---@field pivot Vector2
---@field sizeDelta Vector2
---@field anchoredPosition Vector2
---@field rect Engine.Rect
Engine.RectTransform = {}

---@class Engine.RenderTexture : Engine.Texture
---@field width integer
---@field height integer
Engine.RenderTexture = {}

---@param width integer
---@param height integer
---@return Engine.RenderTexture
function Engine.RenderTexture.New(width, height) end

---@class Engine.RigData : Engine.Object
---@field boneCount integer
Engine.RigData = {}

---@param animationName string
---@return boolean
function Engine.RigData:HasAnimation(animationName) end

---@return string[]
function Engine.RigData:GetAnimationNames() end

---@class Engine.RigGraphic : Engine.Graphic
---@field rigData Engine.RigData?
---@field startingAnimation string
---@field startingLoop boolean
---@field rigScale number
---@field unscaledTime boolean
---@field timeScale number
Engine.RigGraphic = {}

---@param track integer
---@param animationName string
---@param loop boolean
---@return boolean
function Engine.RigGraphic:SetAnimation(track, animationName, loop) end

---@param track integer
---@param animationName string
---@param loop boolean
---@param delay number
---@return boolean
function Engine.RigGraphic:AddAnimation(track, animationName, loop, delay) end

---@param track integer
---@param mixDuration number
---@return boolean
function Engine.RigGraphic:SetEmptyAnimation(track, mixDuration) end

---@param track integer
---@return string
function Engine.RigGraphic:GetCurrentAnimation(track) end

---@class Engine.RigRenderer : Engine.Component
---@field rigData Engine.RigData?
---@field startingAnimation string
---@field startingLoop boolean
---@field color Engine.Color
---@field timeScale number
Engine.RigRenderer = {}

---@param track integer
---@param animationName string
---@param loop boolean
---@return boolean
function Engine.RigRenderer:SetAnimation(track, animationName, loop) end

---@param track integer
---@param animationName string
---@param loop boolean
---@param delay number
---@return boolean
function Engine.RigRenderer:AddAnimation(track, animationName, loop, delay) end

---@param track integer
---@param mixDuration number
---@return boolean
function Engine.RigRenderer:SetEmptyAnimation(track, mixDuration) end

---@param track integer
---@return string
function Engine.RigRenderer:GetCurrentAnimation(track) end

---@class Engine.Rigidbody2D : Engine.Component
---@field bodyType Engine.RigidbodyType2D
---@field gravityScale number
---@field velocity Vector2
---@field angularVelocity number
---@field freezeRotation boolean
---@field mass number
Engine.Rigidbody2D = {}

---@param force Vector2
function Engine.Rigidbody2D:AddForce(force) end

---@param impulse Vector2
function Engine.Rigidbody2D:AddImpulse(impulse) end

---@param go Engine.Node
---@return Engine.Rigidbody2D
function Engine.Rigidbody2D.Add(go) end

---@enum Engine.RigidbodyType2D
Engine.RigidbodyType2D = {
    Dynamic = 0,
    Kinematic = 1,
    Static = 2,
}

---@class Engine.ScreenCapture : Engine.Component
Engine.ScreenCapture = {}

---@param filename string
function Engine.ScreenCapture.CaptureScreenshot(filename) end

---@class Engine.ScrollRect : Engine.Component
---@field content Engine.RectTransform?
---@field viewport Engine.RectTransform?
---@field horizontal boolean
---@field vertical boolean
---@field movementType Engine.MovementType
---@field elasticity number
---@field inertia boolean
---@field decelerationRate number
---@field scrollSensitivity number
---@field velocity Vector2
---@field onValueChanged GameHall.Engine.UI.UIEvent`1[[System.Numerics.Vector2, System.Private.CoreLib, Version=10.0.0.0, Culture=neutral, PublicKeyToken=7cec85d7bea7798e]]
---@field normalizedPosition Vector2
---@field horizontalNormalizedPosition number
---@field verticalNormalizedPosition number
Engine.ScrollRect = {}

function Engine.ScrollRect:StopMovement() end

---@class Engine.Selectable : Engine.Component
---@field interactable boolean
---@field targetGraphic Engine.Graphic?
---@field normalColor Engine.Color
---@field highlightedColor Engine.Color
---@field pressedColor Engine.Color
---@field disabledColor Engine.Color
---@field rectTransform Engine.RectTransform
Engine.Selectable = {}

---@return boolean
function Engine.Selectable:IsInteractable() end

function Engine.Selectable:Select() end

---@class Engine.Slider : Engine.Selectable
---@field fillRect Engine.RectTransform?
---@field handleRect Engine.RectTransform?
---@field direction Engine.SliderDirection
---@field onValueChanged GameHall.Engine.UI.UIEvent`1[[System.Single, System.Private.CoreLib, Version=10.0.0.0, Culture=neutral, PublicKeyToken=7cec85d7bea7798e]]
---@field minValue number
---@field maxValue number
---@field wholeNumbers boolean
---@field value number
---@field normalizedValue number
Engine.Slider = {}

---@param input number
function Engine.Slider:SetValueWithoutNotify(input) end

---@enum Engine.SliderDirection
Engine.SliderDirection = {
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}

---@class Engine.Sprite : Engine.Object
---@field texture Engine.Texture2D
---@field rect Engine.Rect
---@field border Vector4
Engine.Sprite = {}

---@class Engine.SpriteRenderer : Engine.Component
---@field sprite Engine.Sprite?
---@field color Engine.Color
---@field sortingOrder integer
---@field flipX boolean
---@field flipY boolean
Engine.SpriteRenderer = {}

---@class Engine.Text : Engine.Graphic
---@field text string
---@field font Engine.Font?
---@field fontSize integer
---@field alignment Engine.TextAnchor
---@field horizontalOverflow Engine.HorizontalWrapMode
---@field lineSpacing number
---@field supportRichText boolean
---@field preferredWidth number
---@field preferredHeight number
Engine.Text = {}

---@enum Engine.TextAnchor
Engine.TextAnchor = {
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

---@class Engine.TextAsset : Engine.Object
---@field bytes string
---@field text string
Engine.TextAsset = {}

---@class Engine.Texture : Engine.Object
---@field width integer
---@field height integer
Engine.Texture = {}

---@class Engine.Texture2D : Engine.Texture
---@field width integer
---@field height integer
Engine.Texture2D = {}

---@param encoded string|ByteArray
---@return boolean
function Engine.Texture2D:LoadImage(encoded) end

function Engine.Texture2D:Apply() end

---@param width integer
---@param height integer
---@return Engine.Texture2D
function Engine.Texture2D.New(width, height) end

---@class Engine.Toggle : Engine.Selectable
---@field graphic Engine.Graphic?
---@field onValueChanged GameHall.Engine.UI.UIEvent`1[[System.Boolean, System.Private.CoreLib, Version=10.0.0.0, Culture=neutral, PublicKeyToken=7cec85d7bea7798e]]
---@field isOn boolean
---@field group Engine.ToggleGroup?
Engine.Toggle = {}

---@param value boolean
function Engine.Toggle:SetIsOnWithoutNotify(value) end

---@class Engine.ToggleGroup : Engine.Component
---@field allowSwitchOff boolean
Engine.ToggleGroup = {}

---@return boolean
function Engine.ToggleGroup:AnyTogglesOn() end

---@param sendCallback? boolean
function Engine.ToggleGroup:SetAllTogglesOff(sendCallback) end

---@class Engine.Transform
---@field gameObject Engine.Node
---@field parent Engine.Transform?
---@field childCount integer
---@field localPosition Vector3
---@field localRotation Quaternion
---@field localScale Vector3
---@field localEulerAngles Vector3
---@field position Vector3
Engine.Transform = {}

---@param index integer
---@return Engine.Transform
function Engine.Transform:GetChild(index) end

---@param path string
---@return Engine.Transform?
function Engine.Transform:Find(path) end

---@param newParent Engine.Transform?
---@param worldPositionStays? boolean
function Engine.Transform:SetParent(newParent, worldPositionStays) end

function Engine.Transform:SetAsLastSibling() end

function Engine.Transform:SetAsFirstSibling() end

---@return integer
function Engine.Transform:GetSiblingIndex() end

---@param index integer
function Engine.Transform:SetSiblingIndex(index) end

---@class Engine.UIVertex
---@field position Vector3
---@field color Engine.Color
Engine.UIVertex = {}

---@class EventManager
---@field Inst EventManager
EventManager = {}

---@param eventId integer
---@param func function?
function EventManager:Register(eventId, func) end

---@param eventId integer
---@param func function?
function EventManager:UnRegister(eventId, func) end

---@param eventId integer
---@param args table?
function EventManager:Send(eventId, args) end

function EventManager:Clear() end

---@class GlobalShare
---@field smallGameStartArg string
---@field ext1 string
---@field needUpdateGame boolean
GlobalShare = {}

---@class InitSoundVol : Engine.Component
---@field bOnce boolean
---@field bMusicVol boolean
---@field mulVol number
---@field defaultVol number
---@field audio Engine.AudioSource?
InitSoundVol = {}

---@class LogManager
LogManager = {}

---@param str string?
---@param type integer
function LogManager.Log(str, type) end

---@param str string?
---@param type integer
function LogManager.MustLog(str, type) end

---@param printable boolean
---@param bFps boolean
---@param guiLog boolean
---@param bLuaEnable boolean
function LogManager.Enable(printable, bFps, guiLog, bLuaEnable) end

---@class LuaEventTrigger : Engine.Component
LuaEventTrigger = {}

---@param k table?
function LuaEventTrigger:SetLuaChunk(k) end

---@param f function?
function LuaEventTrigger:SetLuaCbFunc(f) end

---@param arg0 integer
function LuaEventTrigger:TriggerInt(arg0) end

---@param arg0 string?
function LuaEventTrigger:TriggerString(arg0) end

LuaFramework = LuaFramework or {}
---@class LuaFramework.AppConst
---@field Version integer
---@field CfgVersion string
---@field ForceLog boolean
---@field LOADLOCALRES boolean
---@field UpdateMode boolean
---@field LuaBundleMode boolean
---@field UpdateGameResAtExt boolean
---@field bDefaultGameLoad boolean
---@field bEnableOffnet boolean
---@field bAbAsyncLoad boolean
---@field WebUrl string
---@field WebUrl_key string?
---@field ExternalPingUrl string?
---@field PingWaitTime number
---@field extLuaSec boolean
---@field UserId string
---@field SocketPort integer
---@field SocketAddress string
---@field GameWorkName string
---@field PlatWorkName string
---@field PlatGameName string
---@field PlatGameNameSt string?
---@field MinNetSpeed integer
---@field LoadType integer
---@field GameExNm string
---@field PlatExNm string
---@field CodeVer integer
---@field mid number
---@field FrameworkRoot string
---@field VerDesc string
---@field AssetDir string
---@field AssetsIds string
---@field AbAssetsIds string
---@field PureResDir string
LuaFramework.AppConst = {}

---@class LuaFramework.AppFacadeWrapper : Engine.Component
LuaFramework.AppFacadeWrapper = {}

---@class LuaFramework.AssetBundleInfo
---@field m_AssetBundle Engine.AssetPack
---@field m_ReferencedCount integer
LuaFramework.AssetBundleInfo = {}

---@class LuaFramework.Base : Engine.Component
LuaFramework.Base = {}

---@class LuaFramework.ByteBuffer
---@field BigEndian boolean
---@field Length integer
---@field Position integer
---@field Remaining integer
LuaFramework.ByteBuffer = {}

---@param v integer
function LuaFramework.ByteBuffer:WriteByte(v) end

---@param v boolean
function LuaFramework.ByteBuffer:WriteBool(v) end

---@param v integer
function LuaFramework.ByteBuffer:WriteShort(v) end

---@param v integer
function LuaFramework.ByteBuffer:WriteUShort(v) end

---@param v integer
function LuaFramework.ByteBuffer:WriteInt(v) end

---@param v integer
function LuaFramework.ByteBuffer:WriteUInt(v) end

---@param v integer
function LuaFramework.ByteBuffer:WriteLong(v) end

---@param v number
function LuaFramework.ByteBuffer:WriteFloat(v) end

---@param v number
function LuaFramework.ByteBuffer:WriteDouble(v) end

---@param v string?
function LuaFramework.ByteBuffer:WriteString(v) end

---@param v string|ByteArray
function LuaFramework.ByteBuffer:WriteBytes(v) end

---@param v string|ByteArray
function LuaFramework.ByteBuffer:WriteBuffer(v) end

---@return integer
function LuaFramework.ByteBuffer:ReadByte() end

---@return boolean
function LuaFramework.ByteBuffer:ReadBool() end

---@return integer
function LuaFramework.ByteBuffer:ReadShort() end

---@return integer
function LuaFramework.ByteBuffer:ReadUShort() end

---@return integer
function LuaFramework.ByteBuffer:ReadInt() end

---@return integer
function LuaFramework.ByteBuffer:ReadUInt() end

---@return integer
function LuaFramework.ByteBuffer:ReadLong() end

---@return string
function LuaFramework.ByteBuffer:ReadLongString() end

---@return number
function LuaFramework.ByteBuffer:ReadFloat() end

---@return number
function LuaFramework.ByteBuffer:ReadDouble() end

---@return string
function LuaFramework.ByteBuffer:ReadString() end

---@return string
function LuaFramework.ByteBuffer:ReadBytes() end

---@param count integer
---@return string
function LuaFramework.ByteBuffer:ReadBuffer(count) end

---@return string
function LuaFramework.ByteBuffer:ToBytes() end

function LuaFramework.ByteBuffer:Clear() end

function LuaFramework.ByteBuffer:Close() end

---@return LuaFramework.ByteBuffer
function LuaFramework.ByteBuffer.New() end

---@param data string|ByteArray
---@return LuaFramework.ByteBuffer
function LuaFramework.ByteBuffer.New(data) end

---@class LuaFramework.Converter
---@field IsLittleEndian boolean
LuaFramework.Converter = {}

---@param value integer
---@return integer
function LuaFramework.Converter.GetBigEndian(value) end

---@param value integer
---@return integer
function LuaFramework.Converter.GetLittleEndian(value) end

---@param value integer
---@return integer
function LuaFramework.Converter.SwapInt16(value) end

---@param value integer
---@return integer
function LuaFramework.Converter.SwapUInt16(value) end

---@param value integer
---@return integer
function LuaFramework.Converter.SwapInt32(value) end

---@param value integer
---@return integer
function LuaFramework.Converter.SwapInt64(value) end

---@class LuaFramework.GameManager : LuaFramework.Manager
LuaFramework.GameManager = {}

---@return boolean
function LuaFramework.GameManager:IsInitedOk() end

function LuaFramework.GameManager:OnLoad() end

function LuaFramework.GameManager:ShowSwitchUI() end

---@class LuaFramework.LuaBehaviour : LuaFramework.View
LuaFramework.LuaBehaviour = {}

---@return table?
function LuaFramework.LuaBehaviour:GetChunk() end

---@param param string
function LuaFramework.LuaBehaviour:OnLuaAnimCb(param) end

---@param caller Engine.Node?
---@param param string
function LuaFramework.LuaBehaviour:OnLuaAnimCbEx(caller, param) end

---@class LuaFramework.LuaHelper
LuaFramework.LuaHelper = {}

---@param appType integer
---@return LuaFramework.PanelManager?
function LuaFramework.LuaHelper.GetPanelManager(appType) end

---@param appType integer
---@return LuaFramework.ResourceManager?
function LuaFramework.LuaHelper.GetResManager(appType) end

---@param appType integer
---@return LuaFramework.TimerManager?
function LuaFramework.LuaHelper.GetTimerManager(appType) end

---@param appType integer
---@return LuaFramework.LuaManager?
function LuaFramework.LuaHelper.GetLuaManager(appType) end

---@class LuaFramework.LuaManager : LuaFramework.Manager
LuaFramework.LuaManager = {}

function LuaFramework.LuaManager:InitStart() end

---@param filename string
---@return any[]?
function LuaFramework.LuaManager:DoFile(filename) end

---@param path string
function LuaFramework.LuaManager:DoFileByPath(path) end

---@param funcName string
---@param ... any
---@return any[]?
function LuaFramework.LuaManager:CallFunction(funcName, ...) end

function LuaFramework.LuaManager:LuaGC() end

function LuaFramework.LuaManager:Close() end

---@class LuaFramework.Manager : LuaFramework.Base
LuaFramework.Manager = {}

---@class LuaFramework.PanelManager : LuaFramework.Manager
LuaFramework.PanelManager = {}

---@param Id integer
---@param func function?
---@param root Engine.Node?
function LuaFramework.PanelManager:CreatePanel(Id, func, root) end

---@class LuaFramework.ResInfo
---@field ABN string
---@field Name string
---@field Type string
LuaFramework.ResInfo = {}

---@class LuaFramework.ResourceManager : LuaFramework.Manager
LuaFramework.ResourceManager = {}

---@param manifestName string
---@param initOK function?
function LuaFramework.ResourceManager:Initialize(manifestName, initOK) end

---@param Id integer
---@return LuaFramework.ResInfo?
function LuaFramework.ResourceManager:GetResInfo(Id) end

---@param Id integer
---@param func function?
function LuaFramework.ResourceManager:LoadResource(Id, func) end

---@param abName string
---@param isThorough boolean
function LuaFramework.ResourceManager:UnloadAssetBundle(abName, isThorough) end

---@param id integer
---@param isThrougth boolean
---@param needDep boolean
function LuaFramework.ResourceManager:UnloadAb(id, isThrougth, needDep) end

function LuaFramework.ResourceManager:UnloadAllAb() end

---@class LuaFramework.ThreadManager : LuaFramework.Manager
LuaFramework.ThreadManager = {}

---@class LuaFramework.TimerManager : LuaFramework.Manager
---@field TimerCount integer
LuaFramework.TimerManager = {}

---@param interval number
---@param count integer
---@param func function
---@param unscaled? boolean
---@return integer
function LuaFramework.TimerManager:AddTimer(interval, count, func, unscaled) end

---@param id integer
---@return boolean
function LuaFramework.TimerManager:RemoveTimer(id) end

function LuaFramework.TimerManager:ClearTimers() end

---@class LuaFramework.Util
---@field NetAvailable boolean
---@field IsWifi boolean
LuaFramework.Util = {}

---@param gameName string
function LuaFramework.Util.StartGame(gameName) end

function LuaFramework.Util.QuitGame() end

function LuaFramework.Util.Restart() end

function LuaFramework.Util.ShowSwitchUI() end

---@return string
function LuaFramework.Util.GetAppVersion() end

---@param offerPath string
---@return string
function LuaFramework.Util.GetAppUpdateOffer(offerPath) end

---@param fps integer
function LuaFramework.Util.SetFrameRate(fps) end

function LuaFramework.Util.QuitApp() end

function LuaFramework.Util.PauseApp() end

---@return integer
function LuaFramework.Util.GetPlatformType() end

---@return integer
function LuaFramework.Util.CheckRuntimeFile() end

---@param opType integer
---@param gen integer
function LuaFramework.Util.Gc(opType, gen) end

---@param val integer
---@param pos integer
---@return boolean
function LuaFramework.Util.IsBit(val, pos) end

---@param val integer
---@param n integer
---@return integer
function LuaFramework.Util.BitLm(val, n) end

---@param val integer
---@param n integer
---@return integer
function LuaFramework.Util.BitRm(val, n) end

---@param go Engine.Node?
---@param typeName string
---@return Engine.Component?
function LuaFramework.Util.GetComponentByName(go, typeName) end

---@param o any
---@return integer
function LuaFramework.Util.Int(o) end

---@param o any
---@return number
function LuaFramework.Util.Float(o) end

---@param o any
---@return integer
function LuaFramework.Util.Long(o) end

---@param min number
---@param max number
---@return number
function LuaFramework.Util.Random(min, max) end

---@param uid string
---@return string
function LuaFramework.Util.Uid(uid) end

---@return number
function LuaFramework.Util.GetTime() end

---@return boolean
function LuaFramework.Util.CheckEnvironment() end

function LuaFramework.Util.Vibrate() end

---@return string
function LuaFramework.Util.GetIMEI() end

---@param input string
---@return boolean
function LuaFramework.Util.CopytoClipBoard(input) end

---@param msg string
---@return boolean
function LuaFramework.Util.ShowToast(msg) end

---@param dir string
function LuaFramework.Util.MakeSureDir(dir) end

---@param dir string
---@return boolean
function LuaFramework.Util.DeleteDir(dir) end

---@param path string
---@return number
function LuaFramework.Util.GetSize(path) end

---@param file string
---@return boolean
function LuaFramework.Util.IsFileExist(file) end

---@param file string
function LuaFramework.Util.DeleteFile(file) end

---@param srcFile string
---@param dstFile string
function LuaFramework.Util.CopyFile(srcFile, dstFile) end

---@param srcFile string
---@param dstFile string
function LuaFramework.Util.MoveFile(srcFile, dstFile) end

---@param file string
---@param bytes string|ByteArray
function LuaFramework.Util.WriteAllBytes(file, bytes) end

---@param file string
---@param content string
function LuaFramework.Util.WriteAllText(file, content) end

---@param path string
---@return string
function LuaFramework.Util.GetFileText(path) end

---@param appType integer
---@param luaPath string
function LuaFramework.Util.DoFileByPath(appType, luaPath) end

---@param appType integer
function LuaFramework.Util.ClearLuaMemory(appType) end

---@param luaMgr LuaFramework.LuaManager?
---@param module string
---@param func string
---@param ... any
---@return any[]?
function LuaFramework.Util.CallMethod(luaMgr, module, func, ...) end

---@param go Engine.Node?
---@param subnode string
---@return Engine.Node?
function LuaFramework.Util.Child(go, subnode) end

---@param go Engine.Transform?
---@param subnode string
---@return Engine.Node?
function LuaFramework.Util.Child(go, subnode) end

---@param go Engine.Node?
---@param subnode string
---@return Engine.Node?
function LuaFramework.Util.Peer(go, subnode) end

---@param go Engine.Transform?
---@param subnode string
---@return Engine.Node?
function LuaFramework.Util.Peer(go, subnode) end

---@param go Engine.Node?
function LuaFramework.Util.ClearChild(go) end

---@param trans Engine.Transform?
function LuaFramework.Util.DestroyChilds(trans) end

---@param trans Engine.Transform?
function LuaFramework.Util.NormalizeTrans(trans) end

---@param trans Engine.Transform?
---@param angleZ number
function LuaFramework.Util.RotLocalZto(trans, angleZ) end

---@param img Engine.RawImage?
---@param offsetX number
---@param offsetY number
function LuaFramework.Util.SetRawImageUV(img, offsetX, offsetY) end

---@param clip Engine.AnimationClip?
---@param cbName string
---@param param string
---@param time number
function LuaFramework.Util.AddAnimEvent(clip, cbName, param, time) end

---@return Vector3
function LuaFramework.Util.GetInputPos() end

---@param go Engine.Node?
---@param appType integer
function LuaFramework.Util.SetFacade(go, appType) end

---@param key string
---@param defualtVal string
---@return string
function LuaFramework.Util.GetPrefs(key, defualtVal) end

---@param key string
---@param val string
function LuaFramework.Util.SetPrefs(key, val) end

---@param appType integer
---@return string
function LuaFramework.Util.GetUrl(appType) end

---@param appType integer
---@return string
function LuaFramework.Util.GetDataPath(appType) end

---@return string
function LuaFramework.Util.GetDataRootPath() end

---@param gameName string
---@return string
function LuaFramework.Util.GetDataPathByGameName(gameName) end

---@param source string
---@return string
function LuaFramework.Util.md5(source) end

---@param file string
---@return string
function LuaFramework.Util.md5file(file) end

---@param gameName string
function LuaFramework.Util.UpdateRes(gameName) end

function LuaFramework.Util.CancelUpdateRes() end

---@param url string
---@param path string
---@param extParam string
---@return string
function LuaFramework.Util.HttpUploadFile(url, path, extParam) end

---@class LuaFramework.View : LuaFramework.Base
LuaFramework.View = {}

---@class LuaUIEventListener
LuaUIEventListener = {}

---@param go Engine.Node
---@param func function?
function LuaUIEventListener.SetDropDownValueChange(go, func) end

---@param go Engine.Node
---@param func function?
function LuaUIEventListener.SetSliderOnValueChanged(go, func) end

---@param go Engine.Node
---@param func function?
function LuaUIEventListener.SetToggleOnValueChanged(go, func) end

---@param go Engine.Node
---@param func function?
function LuaUIEventListener.SetInputFiledOnValueChanged(go, func) end

---@param go Engine.Node
---@param func function?
function LuaUIEventListener.SetInputFieldOnSubmit(go, func) end

---@param go Engine.Node
---@param func function?
function LuaUIEventListener.SetOnValueChanged(go, func) end

---@param go Engine.Node
function LuaUIEventListener.RemoveOnValueChanged(go) end

---@param go Engine.Node
---@param func function?
function LuaUIEventListener.SetOnClick(go, func) end

---@param go Engine.Node
---@return function?
function LuaUIEventListener.GetOnClick(go) end

---@param go Engine.Node
---@param func function?
---@param intervalTime integer
function LuaUIEventListener.SetOnDoubleClick(go, func, intervalTime) end

---@param go Engine.Node
---@param func function?
function LuaUIEventListener.SetOnClickPoint(go, func) end

---@param go Engine.Node
---@param func function?
function LuaUIEventListener.SetOnDown(go, func) end

---@param go Engine.Node
---@param func function?
function LuaUIEventListener.SetOnEnter(go, func) end

---@param go Engine.Node
---@param func function?
function LuaUIEventListener.SetOnExit(go, func) end

---@param go Engine.Node
---@param func function?
function LuaUIEventListener.SetOnUp(go, func) end

---@param go Engine.Node
---@param func function?
function LuaUIEventListener.SetOnSelect(go, func) end

---@param go Engine.Node
---@param func function?
function LuaUIEventListener.SetOnUpdateSelect(go, func) end

---@param go Engine.Node
---@param func function?
function LuaUIEventListener.SetOnDrop(go, func) end

---@param go Engine.Node
---@param func function?
function LuaUIEventListener.SetOnPress(go, func) end

---@param go Engine.Node
---@param func function?
---@param interval number
function LuaUIEventListener.SetOnLongPress(go, func, interval) end

---@param go Engine.Node
---@param func function?
function LuaUIEventListener.SetOnDrag(go, func) end

---@param go Engine.Node
---@param func function?
function LuaUIEventListener.SetOnBeginDrag(go, func) end

---@param go Engine.Node
---@param func function?
function LuaUIEventListener.SetOnEndDrag(go, func) end

---@class MiscCTool
---@field bFormat boolean
MiscCTool = {}

---@return string
function MiscCTool.GetWebUrlSuffix() end

---@param url string
---@return string
function MiscCTool.AddVer(url) end

---@param platname string
---@return boolean
function MiscCTool.IsDefualtCheckNetOnBoot(platname) end

---@param platname string
---@return string
function MiscCTool.GetPlatWebDirName(platname) end

---@param cfg System.Text.Json.Nodes.JsonObject?
---@return boolean
function MiscCTool.InitPackResInfo(cfg) end

---@param key string
---@return string
function MiscCTool.GetPackResVal(key) end

---@param level integer
function MiscCTool.SetBackLoadingPriority(level) end

---@param tex1 any
---@param point Vector2
---@param t integer
function MiscCTool.SetCursor(tex1, point, t) end

---@param status integer
---@param val integer
function MiscCTool.SetCursorStatus(status, val) end

---@param status integer
---@return integer
function MiscCTool.GetCursorVal(status) end

---@param val integer
function MiscCTool.SetOrientation(val) end

---@param size integer
---@return ByteArray
function MiscCTool.GenBytes(size) end

---@param dst string|ByteArray
---@param offset integer
---@param src string|ByteArray
---@param size integer
function MiscCTool.CopyToBytes(dst, offset, src, size) end

---@param witdh integer
---@param height integer
---@param format integer
---@param bMip boolean
---@return Engine.Texture2D
function MiscCTool.CreateTexture(witdh, height, format, bMip) end

---@param tex Engine.Texture2D?
---@param data string|ByteArray?
function MiscCTool.Tex32Apply(tex, data) end

---@param launchInfo string?
function MiscCTool.ParseLuachInfo(launchInfo) end

---@param param string
---@return string
function MiscCTool.GetStartParameter(param) end

---@param param string
---@return string
function MiscCTool.GetStringExtra(param) end

---@param appName string
---@param androidName string
function MiscCTool.CallComponent(appName, androidName) end

---@param type integer
function MiscCTool.Quit(type) end

---@param code integer
function MiscCTool.CsQuit(code) end

function MiscCTool.QuitPlat() end

---@param initedCb function?
---@param connectedCb function?
---@param revMode function?
function MiscCTool.SetSckLuaCb(initedCb, connectedCb, revMode) end

---@param sck System.Net.Sockets.Socket
---@param param string
function MiscCTool.OnInitedSck(sck, param) end

---@param sck System.Net.Sockets.Socket
---@param param string
function MiscCTool.OnConnectSck(sck, param) end

---@param param string
---@return integer
function MiscCTool.GetSckRevMode(param) end

---@return boolean
function MiscCTool.IsFormat() end

---@class Net3rdFacade : Engine.Component
---@field Inst Net3rdFacade
Net3rdFacade = {}

---@param w integer
function Net3rdFacade:SwitchWay(w) end

---@param host string
---@param post integer
---@return integer
function Net3rdFacade:Connect(host, post) end

---@param msg string
---@return integer
function Net3rdFacade:Request(msg) end

---@param data string|ByteArray
---@param size integer
function Net3rdFacade:Send(data, size) end

---@param cmd integer
---@param data string|ByteArray
---@param size integer
function Net3rdFacade:Send(cmd, data, size) end

---@return boolean
function Net3rdFacade:IsConnected() end

function Net3rdFacade:Close() end

---@class NetFacade : Engine.Component
---@field Inst NetFacade
---@field bDestroy boolean
NetFacade = {}

---@param serverType integer
---@param host string
---@param port integer
---@param encryptType string?
function NetFacade:Connect(serverType, host, port, encryptType) end

---@param serverType integer
function NetFacade:Disconnect(serverType) end

---@param serverType integer
---@return boolean
function NetFacade:IsConnected(serverType) end

---@param serverType integer
---@param wMainCmdID integer
---@param wSubCmdID integer
---@param pData string|ByteArray?
---@param wDataSize integer
function NetFacade:SendData(serverType, wMainCmdID, wSubCmdID, pData, wDataSize) end

---@param evtId integer
---@param serverType integer
---@param data string|ByteArray?
function NetFacade:AddMsg(evtId, serverType, data) end

---@param evtId integer
---@param serverType integer
---@param data string|ByteArray?
function NetFacade.OnClose(evtId, serverType, data) end

---@class PingTools : Engine.Component
PingTools = {}

---@param ipAdress string
---@param interveTime number
function PingTools.SetIPAdress(ipAdress, interveTime) end

---@class PomeloFacade : Engine.Component
---@field Inst PomeloFacade
PomeloFacade = {}

---@param host string
---@param post integer
---@return integer
function PomeloFacade:Connect(host, post) end

function PomeloFacade:Disconnect() end

---@param evtId integer
---@param eventName string
function PomeloFacade:RegEvent(evtId, eventName) end

---@param evtId integer
---@return string
function PomeloFacade:GetEvtName(evtId) end

---@param evtId integer
function PomeloFacade:On(evtId) end

---@param evtId integer
function PomeloFacade:CancelOn(evtId) end

---@param routeId integer
---@param msg string
---@return integer
function PomeloFacade:Request(routeId, msg) end

---@return boolean
function PomeloFacade:IsConnected() end

---@class Quaternion
---@field x number
---@field y number
---@field z number
---@field w number
Quaternion = {}

---@param x number
---@param y number
---@param z number
---@param w number
---@return Quaternion
function Quaternion.New(x, y, z, w) end

---@class QuitExcutor : Engine.Component
---@field step integer
QuitExcutor = {}

---@class ScriptSocket
---@field Connected boolean
---@field NoDelay boolean
---@field Blocking boolean
---@field ReceiveBufferSize integer
---@field SendBufferSize integer
---@field ReceiveTimeout integer
---@field SendTimeout integer
---@field KeepAlive boolean
ScriptSocket = {}

---@param enabled boolean
---@param seconds integer
function ScriptSocket:SetLinger(enabled, seconds) end

SplinePath = SplinePath or {}
---@class SplinePath.CPathSpline
---@field xDatas number[]
---@field yDatas number[]
---@field ptCount integer
SplinePath.CPathSpline = {}

---@param posArray table
function SplinePath.CPathSpline:Restore(posArray) end

---@param posArray Vector3[]
function SplinePath.CPathSpline:Restore(posArray) end

---@param index integer
---@param detial number
---@return Vector2
function SplinePath.CPathSpline:GetPosAt(index, detial) end

---@param index integer
---@param detial number
---@return Vector2
function SplinePath.CPathSpline:GetSpeedAt(index, detial) end

---@param index integer
---@param detial number
---@return number
function SplinePath.CPathSpline:GetAngleAt(index, detial) end

---@return SplinePath.CPathSpline
function SplinePath.CPathSpline.New() end

---@class SpriteAnim
---@field curFrame integer
---@field frameNum integer
---@field frameDelta number
---@field curTime number
---@field bLoop boolean
---@field bPlaying boolean
SpriteAnim = {}

---@class TZUITezraEvent : Engine.Component
---@field luaCallBack function?
TZUITezraEvent = {}

---@class TestUniWeb : Engine.Component
---@field button Engine.Button?
---@field input Engine.InputField?
---@field webView WebView?
TestUniWeb = {}

function TestUniWeb:OnClick() end

---@param url string
function TestUniWeb:ShowView(url) end

---@class Time
---@field deltaTime number
---@field unscaledDeltaTime number
---@field time number
---@field unscaledTime number
---@field realtimeSinceStartup number
---@field frameCount integer
---@field fixedDeltaTime number
---@field timeScale number
Time = {}

---@class UniWebViewCache
---@field type string
---@field fileNum integer
---@field infoName string
---@field verFormat string
---@field uniWebViewSpecSceneNode string
---@field lockCacheID string?
---@field EnableLog boolean
UniWebViewCache = {}

---@return string
function UniWebViewCache:JsonParam() end

---@param view WebView?
function UniWebViewCache:LockCache(view) end

function UniWebViewCache:UnLockCache() end

---@param bEnabled boolean
function UniWebViewCache:EnableCache(bEnabled) end

function UniWebViewCache:ClearCache() end

---@return UniWebViewCache
function UniWebViewCache.New() end

---@class UniWebViewHelper
---@field webview WebView?
UniWebViewHelper = {}

---@param go Engine.Node?
---@param url string?
---@param html string?
---@param callback function?
---@return WebView?
function UniWebViewHelper:CreateUniWebView(go, url, html, callback) end

---@param go Engine.Node?
---@param url string?
---@param html string?
---@param callback function?
---@param rect Engine.Rect
---@return WebView?
function UniWebViewHelper:CreateUniWebView(go, url, html, callback, rect) end

---@param x integer
---@param y integer
---@param w integer
---@param h integer
function UniWebViewHelper:SetRect(x, y, w, h) end

---@return boolean
function UniWebViewHelper.IsBrowserInstalled() end

---@param path string
---@return string
function UniWebViewHelper.StreamingAssetURLForPath(path) end

---@param path string
---@return string
function UniWebViewHelper.PersistentDataURLForPath(path) end

---@return UniWebViewHelper
function UniWebViewHelper.New() end

---@class UpPackWorker : Engine.Component
UpPackWorker = {}

---@class Vector2
---@field x number
---@field y number
Vector2 = {}

---@param x number
---@param y number
---@return Vector2
function Vector2.New(x, y) end

---@class Vector3
---@field x number
---@field y number
---@field z number
Vector3 = {}

---@param x number
---@param y number
---@param z number
---@return Vector3
function Vector3.New(x, y, z) end

---@class Vector4
---@field x number
---@field y number
---@field z number
---@field w number
Vector4 = {}

---@param x number
---@param y number
---@param z number
---@param w number
---@return Vector4
function Vector4.New(x, y, z, w) end

VextaPlatform = VextaPlatform or {}
---@class VextaPlatform.SdkInterface : Engine.Component
---@field PackageName string
---@field Inst VextaPlatform.SdkInterface?
VextaPlatform.SdkInterface = {}

---@return string
function VextaPlatform.SdkInterface:GetIMEI() end

---@param input string
---@param bString boolean
---@return boolean
function VextaPlatform.SdkInterface:CopytoClipBoard(input, bString) end

---@param msg string
---@return boolean
function VextaPlatform.SdkInterface:ShowToast(msg) end

---@class WebBrowserHelper
---@field IsLoaded boolean
WebBrowserHelper = {}

---@param width integer
---@param height integer
function WebBrowserHelper:Resize(width, height) end

---@param url string?
---@param html string?
function WebBrowserHelper:LoadHTML(url, html) end

---@param funcname string?
---@param call function?
function WebBrowserHelper:RegisterFunction(funcname, call) end

---@param script string?
---@param call function?
function WebBrowserHelper:EvalJS(script, call) end

function WebBrowserHelper:Stop() end

function WebBrowserHelper:Reload() end

function WebBrowserHelper:ForceReload() end

function WebBrowserHelper.Dispose() end

---@param path string?
---@return boolean
function WebBrowserHelper.SetProfilePath(path) end

---@param path string?
---@return boolean
function WebBrowserHelper.ClearCache(path) end

---@param parent Engine.Transform?
---@return WebBrowserHelper
function WebBrowserHelper.New(parent) end

---@class WebView : Engine.Component
---@field ignoreCache boolean
---@field cache UniWebViewCache?
---@field CacheID string
---@field ListenerName string
---@field Frame Engine.Rect
---@field urlOnStart string
---@field showOnStart boolean
---@field BackButtonEnabled boolean
---@field HorizontalScrollBarEnabled boolean
---@field VerticalScrollBarEnabled boolean
---@field Visible boolean
---@field Url string
---@field LoadCount integer
---@field AutoCache boolean
---@field WebContentsDebuggingEnabled boolean
WebView = {}

---@param _cache UniWebViewCache?
---@return UniWebViewCache
function WebView:AddCache(_cache) end

---@param url string
function WebView:Load(url) end

---@param html string
---@param baseUrl string?
function WebView:LoadHTMLString(html, baseUrl) end

function WebView:Reload() end

function WebView:GoBack() end

---@param enabled boolean
function WebView:SetHorizontalScrollBarEnabled(enabled) end

---@param enabled boolean
function WebView:SetVerticalScrollBarEnabled(enabled) end

---@param color Engine.Color
function WebView:SetBackgroundColor(color) end

function WebView:UpdateFrame() end

---@param fade? boolean
---@param edge? integer
---@param duration? number
---@return boolean
function WebView:Show(fade, edge, duration) end

---@param fade? boolean
---@param edge? integer
---@param duration? number
---@return boolean
function WebView:Hide(fade, edge, duration) end

---@param enabled boolean
function WebView.SetWebContentsDebuggingEnabled(enabled) end

---@class WebViewMessage
---@field RawMessage string
---@field Scheme string
---@field Path string
---@field Keys string[]
---@field Values string[]
WebViewMessage = {}

---@param key string
---@return string?
function WebViewMessage:Get(key) end

---@class ZXingToLua : Engine.Component
---@field Encoded Engine.Texture2D?
---@field ima Engine.RawImage?
ZXingToLua = {}

---@param content string
---@param width integer
---@param height integer
function ZXingToLua:Encode(content, width, height) end

