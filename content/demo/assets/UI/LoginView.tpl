{
 "name": "LoginView",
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
 "components": [
  {
   "type": "UIAdapter",
   "fields": {
    "m_Border": 0,
    "m_AdaptVertical": true
   }
  }
 ],
 "children": [
  {
   "name": "Bg",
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
   "components": [
    {
     "type": "Image",
     "fields": {
      "color": "#ffffffff",
      "raycastTarget": false,
      "sprite": {
       "asset": "UI/bg.png"
      }
     }
    }
   ]
  },
  {
   "name": "Title",
   "layer": 5,
   "transform": {
    "type": "RectTransform",
    "fields": {
     "anchorMin": [
      0.5,
      0.5
     ],
     "anchorMax": [
      0.5,
      0.5
     ],
     "pivot": [
      0.5,
      0.5
     ],
     "sizeDelta": [
      900,
      100
     ],
     "anchoredPosition": [
      0,
      220
     ]
    }
   },
   "components": [
    {
     "type": "Text",
     "fields": {
      "text": "蕨影 · 聊天广场",
      "fontSize": 64,
      "color": "#f2fff6ff",
      "alignment": "MiddleCenter",
      "raycastTarget": false
     }
    },
    {
     "type": "LocaleText",
     "fields": {
      "m_Key": "demo.title"
     }
    }
   ]
  },
  {
   "name": "Subtitle",
   "layer": 5,
   "transform": {
    "type": "RectTransform",
    "fields": {
     "anchorMin": [
      0.5,
      0.5
     ],
     "anchorMax": [
      0.5,
      0.5
     ],
     "pivot": [
      0.5,
      0.5
     ],
     "sizeDelta": [
      900,
      40
     ],
     "anchoredPosition": [
      0,
      158
     ]
    }
   },
   "components": [
    {
     "type": "Text",
     "fields": {
      "text": "a small 2.5D world, written in Lua",
      "fontSize": 22,
      "color": "#bfe6cfff",
      "alignment": "MiddleCenter",
      "raycastTarget": false
     }
    }
   ]
  },
  {
   "name": "Panel",
   "layer": 5,
   "transform": {
    "type": "RectTransform",
    "fields": {
     "anchorMin": [
      0.5,
      0.5
     ],
     "anchorMax": [
      0.5,
      0.5
     ],
     "pivot": [
      0.5,
      0.5
     ],
     "sizeDelta": [
      560,
      360
     ],
     "anchoredPosition": [
      0,
      -50
     ]
    }
   },
   "components": [
    {
     "type": "Image",
     "fields": {
      "color": "#16201eeb",
      "raycastTarget": true,
      "sprite": {
       "asset": "UI/panel.sprite"
      },
      "type": "Sliced"
     }
    }
   ],
   "children": [
    {
     "name": "Heading",
     "layer": 5,
     "transform": {
      "type": "RectTransform",
      "fields": {
       "anchorMin": [
        0.5,
        0.5
       ],
       "anchorMax": [
        0.5,
        0.5
       ],
       "pivot": [
        0.5,
        0.5
       ],
       "sizeDelta": [
        480,
        40
       ],
       "anchoredPosition": [
        0,
        138
       ]
      }
     },
     "components": [
      {
       "type": "Text",
       "fields": {
        "text": "创建你的角色",
        "fontSize": 26,
        "color": "#f2fff6ff",
        "alignment": "MiddleCenter",
        "raycastTarget": false
       }
      },
      {
       "type": "LocaleText",
       "fields": {
        "m_Key": "demo.login.heading"
       }
      }
     ]
    },
    {
     "name": "NameLabel",
     "layer": 5,
     "transform": {
      "type": "RectTransform",
      "fields": {
       "anchorMin": [
        0.5,
        0.5
       ],
       "anchorMax": [
        0.5,
        0.5
       ],
       "pivot": [
        0.5,
        0.5
       ],
       "sizeDelta": [
        90,
        52
       ],
       "anchoredPosition": [
        -200,
        70
       ]
      }
     },
     "components": [
      {
       "type": "Text",
       "fields": {
        "text": "角色名",
        "fontSize": 22,
        "color": "#bfe6cfff",
        "alignment": "MiddleLeft",
        "raycastTarget": false
       }
      },
      {
       "type": "LocaleText",
       "fields": {
        "m_Key": "demo.login.name"
       }
      }
     ]
    },
    {
     "name": "DyeLabel",
     "layer": 5,
     "transform": {
      "type": "RectTransform",
      "fields": {
       "anchorMin": [
        0.5,
        0.5
       ],
       "anchorMax": [
        0.5,
        0.5
       ],
       "pivot": [
        0.5,
        0.5
       ],
       "sizeDelta": [
        90,
        52
       ],
       "anchoredPosition": [
        -200,
        4
       ]
      }
     },
     "components": [
      {
       "type": "Text",
       "fields": {
        "text": "衣服",
        "fontSize": 22,
        "color": "#bfe6cfff",
        "alignment": "MiddleLeft",
        "raycastTarget": false
       }
      },
      {
       "type": "LocaleText",
       "fields": {
        "m_Key": "demo.login.shirt"
       }
      }
     ]
    },
    {
     "name": "NameField",
     "layer": 5,
     "transform": {
      "type": "RectTransform",
      "fields": {
       "anchorMin": [
        0.5,
        0.5
       ],
       "anchorMax": [
        0.5,
        0.5
       ],
       "pivot": [
        0.5,
        0.5
       ],
       "sizeDelta": [
        300,
        52
       ],
       "anchoredPosition": [
        -10,
        70
       ]
      }
     },
     "components": [
      {
       "type": "Image",
       "fields": {
        "color": "#0b1a18ff",
        "raycastTarget": true,
        "sprite": {
         "asset": "UI/panel.sprite"
        },
        "type": "Sliced"
       }
      },
      {
       "type": "Button",
       "fields": {}
      }
     ],
     "children": [
      {
       "name": "Text",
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
          -32,
          0
         ],
         "anchoredPosition": [
          0,
          0
         ]
        }
       },
       "components": [
        {
         "type": "Text",
         "fields": {
          "text": "",
          "fontSize": 24,
          "color": "#f2fff6ff",
          "alignment": "MiddleLeft",
          "raycastTarget": false
         }
        }
       ]
      },
      {
       "name": "Placeholder",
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
          -32,
          0
         ],
         "anchoredPosition": [
          0,
          0
         ]
        }
       },
       "components": [
        {
         "type": "Text",
         "fields": {
          "text": "点击输入名字",
          "fontSize": 22,
          "color": "#6f8f80ff",
          "alignment": "MiddleLeft",
          "raycastTarget": false
         }
        },
        {
         "type": "LocaleText",
         "fields": {
          "m_Key": "demo.login.name_hint"
         }
        }
       ]
      }
     ]
    },
    {
     "name": "DiceBtn",
     "layer": 5,
     "transform": {
      "type": "RectTransform",
      "fields": {
       "anchorMin": [
        0.5,
        0.5
       ],
       "anchorMax": [
        0.5,
        0.5
       ],
       "pivot": [
        0.5,
        0.5
       ],
       "sizeDelta": [
        88,
        52
       ],
       "anchoredPosition": [
        200,
        70
       ]
      }
     },
     "components": [
      {
       "type": "Image",
       "fields": {
        "color": "#2f6b55ff",
        "raycastTarget": true
       }
      },
      {
       "type": "Button",
       "fields": {}
      }
     ],
     "children": [
      {
       "name": "Label",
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
       "components": [
        {
         "type": "Text",
         "fields": {
          "text": "随机",
          "fontSize": 20,
          "color": "#ffffffff",
          "alignment": "MiddleCenter",
          "raycastTarget": false
         }
        },
        {
         "type": "LocaleText",
         "fields": {
          "m_Key": "demo.login.random"
         }
        }
       ]
      }
     ]
    },
    {
     "name": "EnterBtn",
     "layer": 5,
     "transform": {
      "type": "RectTransform",
      "fields": {
       "anchorMin": [
        0.5,
        0.5
       ],
       "anchorMax": [
        0.5,
        0.5
       ],
       "pivot": [
        0.5,
        0.5
       ],
       "sizeDelta": [
        280,
        64
       ],
       "anchoredPosition": [
        0,
        -62
       ]
      }
     },
     "components": [
      {
       "type": "Image",
       "fields": {
        "color": "#3f9f6fff",
        "raycastTarget": true
       }
      },
      {
       "type": "Button",
       "fields": {}
      }
     ],
     "children": [
      {
       "name": "Label",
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
       "components": [
        {
         "type": "Text",
         "fields": {
          "text": "进入游戏",
          "fontSize": 28,
          "color": "#ffffffff",
          "alignment": "MiddleCenter",
          "raycastTarget": false
         }
        },
        {
         "type": "LocaleText",
         "fields": {
          "m_Key": "demo.login.enter"
         }
        }
       ]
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
        0.5,
        0.5
       ],
       "anchorMax": [
        0.5,
        0.5
       ],
       "pivot": [
        0.5,
        0.5
       ],
       "sizeDelta": [
        520,
        56
       ],
       "anchoredPosition": [
        0,
        -138
       ]
      }
     },
     "components": [
      {
       "type": "EmojitText",
       "fields": {
        "text": "",
        "fontSize": 20,
        "color": "#ffd060ff",
        "alignment": "MiddleCenter",
        "raycastTarget": false
       }
      }
     ]
    }
   ]
  },
  {
   "name": "Server",
   "layer": 5,
   "transform": {
    "type": "RectTransform",
    "fields": {
     "anchorMin": [
      0,
      0
     ],
     "anchorMax": [
      0,
      0
     ],
     "pivot": [
      0,
      0
     ],
     "sizeDelta": [
      640,
      30
     ],
     "anchoredPosition": [
      20,
      16
     ]
    }
   },
   "components": [
    {
     "type": "Text",
     "fields": {
      "text": "",
      "fontSize": 18,
      "color": "#cfe8dbff",
      "alignment": "LowerLeft",
      "raycastTarget": false
     }
    }
   ]
  },
  {
   "name": "Hint",
   "layer": 5,
   "transform": {
    "type": "RectTransform",
    "fields": {
     "anchorMin": [
      1,
      0
     ],
     "anchorMax": [
      1,
      0
     ],
     "pivot": [
      1,
      0
     ],
     "sizeDelta": [
      500,
      30
     ],
     "anchoredPosition": [
      -20,
      16
     ]
    }
   },
   "components": [
    {
     "type": "Text",
     "fields": {
      "text": "Tab 切换输入框 · Enter 确认",
      "fontSize": 18,
      "color": "#cfe8dbff",
      "alignment": "LowerRight",
      "raycastTarget": false
     }
    },
    {
     "type": "LocaleText",
     "fields": {
      "m_Key": "demo.login.keys"
     }
    }
   ]
  }
 ]
}