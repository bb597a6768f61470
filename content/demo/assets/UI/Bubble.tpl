{
 "name": "Bubble",
 "layer": 5,
 "transform": { "type": "RectTransform", "fields": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "pivot": [0.5, 0], "sizeDelta": [40, 30] } },
 "components": [
  { "type": "Image", "fields": { "color": "#ffffffff", "raycastTarget": false, "sprite": { "asset": "UI/panel.sprite" }, "type": "Sliced" } }
 ],
 "children": [
  {
   "name": "Text",
   "layer": 5,
   "transform": { "type": "RectTransform", "fields": { "anchorMin": [0.5, 0], "anchorMax": [0.5, 0], "pivot": [0.5, 0], "sizeDelta": [240, 30], "anchoredPosition": [0, 8] } },
   "components": [
    { "type": "EmojitText", "fields": { "text": "", "fontSize": 18, "color": "#f2fff6ff", "alignment": "UpperCenter", "raycastTarget": false } },
    { "type": "InvokeResize", "fields": { "m_RectCfgArray": [ { "m_RectTransform": { "ref": "." }, "m_Delta": [22, 8] } ] } }
   ]
  }
 ]
}
