{
 "name": "Hud",
 "layer": 5,
 "transform": {
  "type": "RectTransform",
  "fields": {
   "anchorMin": [
    0,
    0
   ],
   "anchorMax": [
    1,
    1
   ],
   "pivot": [
    0.5,
    0.5
   ],
   "sizeDelta": [
    0,
    0
   ],
   "anchoredPosition": [
    0,
    0
   ]
  }
 },
 "children": [
  {
   "name": "Panel",
   "layer": 5,
   "transform": {
    "type": "RectTransform",
    "fields": {
     "anchorMin": [
      0,
      1
     ],
     "anchorMax": [
      0,
      1
     ],
     "pivot": [
      0,
      1
     ],
     "sizeDelta": [
      520,
      120
     ],
     "anchoredPosition": [
      16,
      -16
     ]
    }
   },
   "components": [
    {
     "type": "Image",
     "fields": {
      "color": "#ffffffe6",
      "raycastTarget": false,
      "sprite": {
       "asset": "UI/panel.sprite"
      },
      "type": "Sliced"
     }
    }
   ],
   "children": [
    {
     "name": "Title",
     "layer": 5,
     "transform": {
      "type": "RectTransform",
      "fields": {
       "anchorMin": [
        0,
        1
       ],
       "anchorMax": [
        1,
        1
       ],
       "pivot": [
        0.5,
        1
       ],
       "sizeDelta": [
        -32,
        40
       ],
       "anchoredPosition": [
        0,
        -10
       ]
      }
     },
     "components": [
      {
       "type": "Text",
       "fields": {
        "text": "{{NAME}}",
        "fontSize": 24,
        "color": "#f2fff6ff",
        "alignment": "UpperLeft",
        "raycastTarget": false
       }
      }
     ]
    },
    {
     "name": "Status",
     "layer": 5,
     "transform": {
      "type": "RectTransform",
      "fields": {
       "anchorMin": [
        0,
        1
       ],
       "anchorMax": [
        1,
        1
       ],
       "pivot": [
        0.5,
        1
       ],
       "sizeDelta": [
        -32,
        56
       ],
       "anchoredPosition": [
        0,
        -50
       ]
      }
     },
     "components": [
      {
       "type": "Text",
       "fields": {
        "text": "loading…",
        "fontSize": 17,
        "color": "#d8efe4ff",
        "alignment": "UpperLeft",
        "raycastTarget": false
       }
      }
     ]
    }
   ]
  }
 ]
}
